/*
 * Builds scenes from ShopArt, draws them in a 540 by 960 window, saves a picture of each and
 * checks what can be measured. The callback given to Render sets up camera, sun, furniture and
 * guests and steps the world before anything is drawn; afterDraw then saves the screenshot and
 * fails the test if that reports false. Where guests are posed, their animators are collected with
 * the state each should reach, and compared once Render has returned. Where the frame is kept,
 * pixel counts guard against a dark picture.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Game;
using Camera = BunRun.Engine.Camera;

using static BunRun.App.Tests.WindowScene;

namespace BunRun.App.Tests;

/// <summary>
/// The coffee shop's art as the app draws it: the whole room furnished with customers about, and every
/// piece at its four levels side by side. Pictures go to a scratch folder, or to BUNRUN_SHOTS_DIR.
/// </summary>
[Collection("window")]
public class ShopArtPreview
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// An empty variable counts as unset and falls back to the temp folder; a relative one is
    /// resolved against the current directory.
    /// </summary>
    private static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("BUNRUN_SHOTS_DIR");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", "shop");
        return Path.Combine(Path.GetFullPath(dir), name);
    }

    /// <summary>
    /// Position and angles come from the layout, so the picture follows any change to the room's
    /// own camera. The scene's sun is added here too.
    /// </summary>
    private static Camera ShopCamera(World w, ShopRoomInfo info, Vector3 shift = default)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 58f;
        cam.Transform.Position = info.CameraPosition + shift;
        cam.Transform.Rotation = MathX.Euler(info.CameraEuler);
        var sun = w.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = MathX.Euler(52f, 28f, 0f);
        return camera;
    }

    /// <summary>
    /// levelOf receives the slot's index, not its kind, so two slots of one kind can show different
    /// levels.
    /// </summary>
    private static void Furnish(World w, ShopRoomInfo info, Func<int, int> levelOf)
    {
        for (var i = 0; i < info.Slots.Length; i++)
        {
            var s = info.Slots[i];
            var piece = ShopArt.Furniture(w, s.Kind, levelOf(i), null);
            piece.Transform.SetPositionAndRotation(s.Position, MathX.Euler(0f, s.Yaw, 0f));
        }
    }

    /// <summary>A busy shop: mixed levels, two customers ordering, one walking in, one carrying a tray, diners on chairs and a sofa, a sad one leaving.</summary>
    [DisplayFact]
    public void BusyRoom()
    {
        var info = ShopArt.Layout();
        var animators = new List<(Animator A, string State)>();
        var frame = Render(Width, Height, w =>
        {
            ShopCamera(w, info);
            ShopArt.BuildRoom(w, null);
            // Cycles through the levels without randomness, so the picture is repeatable: slots 0,
            // 1, 2, 3 get levels 3, 2, 1, 0, then it starts over.
            Furnish(w, info, i => (i * 7 + 3) % 4);

            GameObject Guest(int look, Vector3 at, float yaw)
            {
                var c = ShopArt.Customer(w, look, null);
                c.Transform.SetPositionAndRotation(at, MathX.Euler(0f, yaw, 0f));
                return c;
            }
            // The state is only what the test expects; the cue is what drives the animator.
            // Nothing is compared here, because the world has not been stepped since the cue.
            void Pose(GameObject c, string state, Action<Animator> cue)
            {
                var a = c.GetComponent<Animator>()!;
                cue(a);
                animators.Add((a, state));
            }
            Pose(Guest(0, info.BarPlaces[0], info.BarPlaceYaw), ShopArt.STATE_IDLE, _ => { });
            Pose(Guest(1, info.BarPlaces[1], info.BarPlaceYaw), ShopArt.STATE_IDLE, _ => { });
            Pose(Guest(2, new Vector3(3.6f, 0f, -4.6f), -40f), ShopArt.STATE_WALK, a => a.SetBool(ShopArt.PARAM_MOVE, true));
            var carrier = Guest(3, new Vector3(0.2f, 0f, 0.6f), 200f);
            // The tray goes to the guest's hands part, while food for seated guests gets null
            // there and is placed at the slot's FoodPoint.
            ShopArt.CustomerFood(w, 2, carrier.Transform.Find(ShopArt.PART_HANDS));
            Pose(carrier, ShopArt.STATE_WALK_BURGER, a => { a.SetBool(ShopArt.PARAM_MOVE, true); a.SetTrigger(ShopArt.PARAM_WALK_BURGER); });
            var seated = 0;
            foreach (var s in info.Slots)
            {
                // Passes over slots without a seat and stops seating after four guests. && binds
                // tighter than ||, so the odd-seat rule applies to SitType 0 alone: seats 0 and 2
                // of that type are used, 1 and 3 stay empty.
                if (s.SeatIndex < 0 || seated >= 4 || s.SeatIndex % 2 == 1 && s.SitType == 0) continue;
                var c = Guest(4 + seated, s.SeatPoint, s.SeatYaw);
                ShopArt.CustomerFood(w, seated, null).Transform.Position = s.FoodPoint;
                // Alternates with the number already seated, so both eating poses appear: guests 0
                // and 2 get type 0, guests 1 and 3 get type 1.
                var type = seated % 2;
                Pose(c, type == 0 ? ShopArt.STATE_EAT_CHAIR : ShopArt.STATE_EAT_SOFA, a => { a.SetInteger(ShopArt.PARAM_SIT_TYPE, type); a.SetTrigger(ShopArt.PARAM_SIT); });
                seated++;
            }
            // The sad trigger together with the move flag leads to the sad walk; the close-up test
            // sets the trigger alone and expects the standing sad state.
            Pose(Guest(2, new Vector3(-0.4f, 0f, -3.4f), 150f), ShopArt.STATE_SAD_WALK, a => { a.SetTrigger(ShopArt.PARAM_SAD); a.SetBool(ShopArt.PARAM_MOVE, true); });
            // Gives the animators time to take up their cues before the draw; without these steps
            // the picture and the state check would catch them too early.
            for (var i = 0; i < 90; i++) w.Step();
        }, afterDraw: (_, _) => Assert.True(GameView.SaveScreenshot(ShotPath("shop_room.png"))));

        foreach (var (a, state) in animators) Assert.Equal(state, a.CurrentState);
        // A bright, warm picture: most pixels well lit, and warm (red above blue) over the floor.
        var bright = frame.Count(0, 0, frame.Width, frame.Height, c => Brightness(c) > 300);
        // For 540 by 960 that is more than 259200 of 518400 pixels.
        Assert.True(bright > frame.Width * frame.Height / 2, $"only {bright} bright pixels");
        // Row 0 is the top, so this leaves out the upper third and counts the lower 640 of 960
        // rows. The limit below is still a quarter of the whole frame: 129600 of the 345600 pixels
        // looked at.
        var warm = frame.Count(0, frame.Height / 3, frame.Width, frame.Height, c => c.R > c.B + 30);
        Assert.True(warm > frame.Width * frame.Height / 4, $"only {warm} warm pixels");
    }

    /// <summary>Close up: on a chair and on a sofa (eating), carrying a tray, sulking and standing, each beside a table.</summary>
    [DisplayFact]
    public void CustomerPosesCloseUp()
    {
        var animators = new List<(Animator A, string State)>();
        Render(Width, Height, w =>
        {
            ShopArt.ApplyLighting(w);
            var cam = w.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>().FieldOfView = 40f;
            cam.Transform.Position = new Vector3(0.2f, 4.6f, -5.6f);
            cam.Transform.LookAt(new Vector3(0.2f, 0.5f, 0.6f));
            var sun = w.CreateObject("Sun");
            sun.AddComponent<Light>().Intensity = 1.05f;
            sun.Transform.Rotation = MathX.Euler(52f, 28f, 0f);
            ShopArt.BuildRoom(w, null);
            (string Kind, int Level, Vector3 At, float Yaw, int Sit, string State)[] rows =
            {
                (ShopArt.KIND_CHAIR, 1, new Vector3(-1.4f, 0f, 2.2f), 0f, 0, ShopArt.STATE_EAT_CHAIR),
                (ShopArt.KIND_SOFA, 2, new Vector3(0.9f, 0f, 2.0f), 0f, 1, ShopArt.STATE_EAT_SOFA),
                (ShopArt.KIND_CHAIR, 3, new Vector3(-1.4f, 0f, 0.2f), 30f, 1, ShopArt.STATE_EAT_SOFA),
                (ShopArt.KIND_SOFA, 3, new Vector3(1.2f, 0f, 0.0f), -20f, 0, ShopArt.STATE_EAT_CHAIR),
            };
            // One number picks both the food and the guest of a row; it is raised only when the
            // guest is made, after the food has used it.
            var look = 0;
            foreach (var r in rows)
            {
                var seat = ShopArt.Furniture(w, r.Kind, r.Level, null);
                seat.Transform.SetPositionAndRotation(r.At, MathX.Euler(0f, r.Yaw, 0f));
                var table = ShopArt.Furniture(w, ShopArt.KIND_TABLE, r.Level, null);
                // The direction a seat with this yaw faces: 0 gives +Z, 30 gives (0.5, 0, 0.87).
                // For the 30° chair at (-1.4, 0, 0.2) the table 0.85 ahead lands near (-0.98, 0,
                // 0.94).
                var fwd = new Vector3(MathF.Sin(r.Yaw * MathF.PI / 180f), 0f, MathF.Cos(r.Yaw * MathF.PI / 180f));
                table.Transform.Position = r.At + fwd * (r.Kind == ShopArt.KIND_SOFA ? 1.05f : 0.85f);
                // Moved 0.24 from the table's centre back towards the guest, and raised to the
                // table top.
                ShopArt.CustomerFood(w, look, null).Transform.Position = table.Transform.Position - fwd * 0.24f + new Vector3(0f, ShopArt.TABLE_TOP, 0f);
                var c = ShopArt.Customer(w, look++, null);
                c.Transform.SetPositionAndRotation(r.At - fwd * 0.04f, MathX.Euler(0f, r.Yaw, 0f));
                var a = c.GetComponent<Animator>()!;
                // The pose follows the row's Sit value, not the furniture kind: the last two rows
                // put the sofa pose on a chair and the chair pose on a sofa.
                a.SetInteger(ShopArt.PARAM_SIT_TYPE, r.Sit);
                a.SetTrigger(ShopArt.PARAM_SIT);
                animators.Add((a, r.State));
            }
            var carrier = ShopArt.Customer(w, 4, null);
            carrier.Transform.SetPositionAndRotation(new Vector3(-0.3f, 0f, -1.6f), MathX.Euler(0f, 200f, 0f));
            ShopArt.CustomerFood(w, 0, carrier.Transform.Find(ShopArt.PART_HANDS));
            var ca = carrier.GetComponent<Animator>()!;
            ca.SetBool(ShopArt.PARAM_MOVE, true);
            ca.SetTrigger(ShopArt.PARAM_WALK_BURGER);
            animators.Add((ca, ShopArt.STATE_WALK_BURGER));
            var sad = ShopArt.Customer(w, 3, null);
            sad.Transform.SetPositionAndRotation(new Vector3(1.6f, 0f, -1.8f), MathX.Euler(0f, 170f, 0f));
            sad.GetComponent<Animator>()!.SetTrigger(ShopArt.PARAM_SAD);
            animators.Add((sad.GetComponent<Animator>()!, ShopArt.STATE_SAD));
            for (var i = 0; i < 70; i++) w.Step();
        }, afterDraw: (_, _) => Assert.True(GameView.SaveScreenshot(ShotPath("shop_poses.png"))));
        foreach (var (a, state) in animators) Assert.Equal(state, a.CurrentState);
    }

    /// <summary>Every kind in a column, its levels 0 to 3 left to right, as an overview of the upgrades.</summary>
    [DisplayFact]
    public void EveryPieceAtEveryLevel()
    {
        var kinds = ShopArt.Kinds;
        var frame = Render(Width, Height, w =>
        {
            ShopArt.ApplyLighting(w);
            var cam = w.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>().FieldOfView = 40f;
            cam.Transform.Position = new Vector3(0f, 14.5f, -10.2f);
            cam.Transform.Rotation = MathX.Euler(56f, 0f, 0f);
            var sun = w.CreateObject("Sun");
            sun.AddComponent<Light>().Intensity = 1.05f;
            sun.Transform.Rotation = MathX.Euler(52f, 28f, 0f);
            var floor = w.CreateObject("Floor");
            // Half the slab's 0.1 height below zero, so its upper face lies at y = 0, where most
            // pieces are placed.
            floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
            floor.Transform.LocalScale = new Vector3(40f, 0.1f, 40f);
            var fr = floor.AddComponent<MeshRenderer>();
            fr.Mesh = Primitives.Cube;
            fr.SharedMaterial = new BunRun.Engine.Material("Floor", "Lit", BunRun.Engine.Color.Hex("#FCEBD2"));
            for (var k = 0; k < kinds.Length; k++)
                for (var level = 0; level <= ShopArt.MAX_LEVEL; level++)
                {
                    var piece = ShopArt.Furniture(w, kinds[k], level, null);
                    // Each kind takes one line across the picture, with the first farthest away: k
                    // = 0 lies at z = 6.4, k = 1 at 4.85, nearer the camera at z = -10.2.
                    var z = 6.4f - k * 1.55f;
                    // Wall art and shelves are lifted clear of the floor, as no wall is built here
                    // to hang them on.
                    var y = kinds[k] switch { ShopArt.KIND_WALL_ART => 0.6f, ShopArt.KIND_SHELF => 0.55f, _ => 0f };
                    // Evens out sizes so that large pieces fit the grid and the coffee machine
                    // stays readable; levels of one kind share a scale and remain comparable.
                    var scale = kinds[k] == ShopArt.KIND_RUG ? 0.45f : kinds[k] == ShopArt.KIND_SOFA ? 0.7f : kinds[k] == ShopArt.KIND_COFFEE_MACHINE ? 1.4f : 1f;
                    // Levels 0 to 3 stand at x = -2.5, -0.75, 1 and 2.75. The half turn points the
                    // pieces' forward side at the camera, and the extra 20° shows some of their
                    // flank.
                    piece.Transform.SetPositionAndRotation(new Vector3(-2.5f + level * 1.75f, y, z), MathX.Euler(0f, 180f + 20f, 0f));
                    piece.Transform.LocalScale = Vector3.One * scale;
                }
            for (var i = 0; i < 3; i++) w.Step();
        }, afterDraw: (_, _) => Assert.True(GameView.SaveScreenshot(ShotPath("shop_levels.png"))));
        var bright = frame.Count(0, 0, frame.Width, frame.Height, c => Brightness(c) > 300);
        Assert.True(bright > frame.Width * frame.Height / 2, $"only {bright} bright pixels");
    }
}
