/*
 * Builds small worlds, draws them through the app and judges the pictures by animator state and by
 * counting pixels in broad colour ranges. Each test passes a build callback that calls Room for
 * light and floor, places figures, sets triggers and steps the world as needed. Shoot wraps Render
 * for tests that need one saved picture, while the customer sheet calls Render itself to draw one
 * frame per figure. Animators found during the build are kept in locals and checked after Render
 * returns. The colour limits depend on Room's sky, light and floor, so a change there can upset
 * the counts. The shared "window" collection keeps these tests from running in parallel with
 * others in it.
 */
using System.Numerics;
using BunRun.Engine;
using BunRun.Game;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Camera = BunRun.Engine.Camera;
using EColor = BunRun.Engine.Color;
using Material = BunRun.Engine.Material;
using F = BunRun.Game.FinishFigures;

using static BunRun.App.Tests.WindowScene;

namespace BunRun.App.Tests;

/// <summary>
/// The finish stages' figures as the app draws them: the five customers in each of their poses, the
/// queue finish's diner, and the giant face in each of its reactions. Pictures go to a scratch folder,
/// or to the folder named by BUNRUN_SHOTS_DIR.
/// </summary>
[Collection("window")]
public class FinishFigureShotTests
{
    private const int Width = 540, Height = 960;

    /// <summary>
    /// Only builds the path; it creates no folder. Without the variable the folder name is fixed,
    /// so a later run overwrites pictures of the same name.
    /// </summary>
    private static string ShotPath(string name)
    {
        var dir = Environment.GetEnvironmentVariable("BUNRUN_SHOTS_DIR");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "bunrun-app-tests", "finish");
        return Path.Combine(Path.GetFullPath(dir), name);
    }

    /// <summary>Sky, floor and sun; the game's sun shines down the track (yaw 28), toward the face.</summary>
    private static void Room(World w, EColor floor, float sunYaw = 28f)
    {
        w.Rendering.SkyTop = EColor.Hex("#4FA8F7");
        w.Rendering.SkyBottom = EColor.Hex("#D6F1FF");
        w.Rendering.AmbientColor = new EColor(0.52f, 0.58f, 0.70f);
        var sun = w.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.05f;
        sun.Transform.Rotation = MathX.Euler(52f, sunYaw, 0f);
        var ground = w.CreateObject("Floor");
        // Blob shadows land only on colliders in a ground layer, so the floor needs both this
        // layer and its BoxCollider.
        ground.Layer = GroundProbe.GROUND_LAYER;
        // Half of the 0.1 thickness above a centre at −0.05 puts the floor's top at y = 0, the
        // height the figures are placed at.
        ground.Transform.Position = new Vector3(0f, -0.05f, 0f);
        ground.Transform.LocalScale = new Vector3(160f, 0.1f, 160f);
        ground.AddComponent<BoxCollider>();
        var fr = ground.AddComponent<MeshRenderer>();
        fr.Mesh = Primitives.Cube;
        fr.SharedMaterial = new Material("Floor", "Lit", floor);
    }

    /// <summary>
    /// The picture is saved in afterDraw, while the drawn frame can still be read; a failed save
    /// fails the test.
    /// </summary>
    private static Frame Shoot(string name, Action<World> build)
        => Render(Width, Height, build, afterDraw: (_, _) => Assert.True(GameView.SaveScreenshot(ShotPath(name))));

    private static void Steps(World w, int n)
    {
        for (var i = 0; i < n; i++) w.Step();
    }

    /// <summary>
    /// The sheet's columns, in order. State is what the animator must report at the end; a null
    /// Trigger means it is left in its starting state, and also that the customer gets no stool.
    /// </summary>
    private static readonly (string State, string? Trigger)[] Poses =
    {
        (F.STATE_IDLE, null), (F.STATE_SIT, F.ANIM_SIT), (F.STATE_TAKE, F.ANIM_TAKE), (F.STATE_EAT, F.ANIM_EAT), (F.STATE_SAD, F.ANIM_SAD),
    };

    /// <summary>
    /// Every customer in every pose, one figure per frame with the camera in front of it, gathered into
    /// one sheet: a row per customer, a column per pose.
    /// </summary>
    [DisplayFact]
    public void EveryCustomerShowsInEveryPose()
    {
        const int cell = 216, spacing = 12;
        // One flat index covers the sheet: i / Poses.Length is the customer and i % Poses.Length
        // the pose. With five poses, i = 7 is customer 1 in the third pose, standing at (24, 0,
        // 12).
        var animators = new Animator[F.CUSTOMER_COUNT * Poses.Length];
        var counts = new int[animators.Length];
        // A raylib Image lives in ordinary memory, not on the graphics card, so the sheet can be
        // made before Render and exported after it.
        var sheet = Raylib.GenImageColor(cell * Poses.Length, cell * F.CUSTOMER_COUNT, new RColor(255, 255, 255, 255));
        Camera? cam = null;
        Vector3 Spot(int i) => new(i % Poses.Length * spacing, 0f, i / Poses.Length * spacing);
        Render(Width, Height, w =>
        {
            Room(w, EColor.Hex("#FCEBD2"));
            cam = AddCamera(w, Vector3.Zero, Vector3.UnitZ, fov: 30f);
            for (var i = 0; i < animators.Length; i++)
            {
                var c = F.Customer(w, i / Poses.Length);
                // Yaw 208 points the figure along (−0.47, −0.88) in x and z, which matches the
                // camera offset of (−6.6, −12.6) used before each frame. Change one and the other
                // must follow.
                c.Transform.SetPositionAndRotation(Spot(i), MathX.Euler(0f, 180f + 28f, 0f));
                if (Poses[i % Poses.Length].Trigger != null) F.Stool(w).Transform.SetParent(c.Transform, false);
                animators[i] = c.GetComponent<Animator>()!;
            }
            // The animators are stepped in their starting state before any trigger arrives; the 40
            // steps afterwards give the poses time to be reached.
            Steps(w, 2);
            for (var i = 0; i < animators.Length; i++)
                if (Poses[i % Poses.Length].Trigger is { } t) animators[i].SetTrigger(t);
            Steps(w, 40);
        }, frames: animators.Length,
        beforeFrame: (i, _) =>
        {
            // From the front and a little to the side and above, as a photo of a guest at the counter.
            var at = Spot(i) + new Vector3(0f, 2.5f, 0f);
            cam!.Transform.Position = at + new Vector3(-6.6f, 3.6f, -12.6f);
            cam.Transform.LookAt(at);
        },
        afterDraw: (i, _) =>
        {
            // Raylib batches its draw calls, so pending ones must be flushed or they would be
            // missing from the pixels read back next.
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            // Cuts the middle square so the resize doesn't distort it: a 540 × 960 shot loses 210
            // rows at the top and at the bottom.
            Raylib.ImageCrop(ref shot, new Rectangle(0, (shot.Height - shot.Width) / 2f, shot.Width, shot.Width));
            Raylib.ImageResize(ref shot, cell, cell);
            // Counted after the resize, so the limit below is in cell pixels: 216 × 216 / 8 =
            // 5832.
            counts[i] = CountFigure(shot);
            Raylib.ImageDraw(ref sheet, shot, new Rectangle(0, 0, cell, cell), new Rectangle(i % Poses.Length * cell, i / Poses.Length * cell, cell, cell), new RColor(255, 255, 255, 255));
            Raylib.UnloadImage(shot);
        });
        var path = ShotPath("customers.png");
        // ExportImage does not create missing folders.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.True(Raylib.ExportImage(sheet, path));
        Raylib.UnloadImage(sheet);

        // Checked only after the export, so the sheet is there to look at when a figure fails.
        for (var i = 0; i < animators.Length; i++)
        {
            Assert.Equal(Poses[i % Poses.Length].State, animators[i].CurrentState);
            // A figure fills a good share of its picture, in colours far from the floor and the sky.
            Assert.True(counts[i] > cell * cell / 8, $"customer {i / Poses.Length} {Poses[i % Poses.Length].State}: {counts[i]} figure pixels");
        }
    }

    private static unsafe int CountFigure(Raylib_cs.Image image)
    {
        var colors = Raylib.LoadImageColors(image);
        var n = 0;
        for (var k = 0; k < image.Width * image.Height; k++)
        {
            var c = colors[k];
            // Summed channel distance from #FCEBD2, the floor colour this test gives Room; the two
            // must stay equal. A pixel of (240, 225, 200) is 12 + 10 + 10 = 32 away and counts as
            // floor.
            var floor = Math.Abs(c.R - 0xFC) + Math.Abs(c.G - 0xEB) + Math.Abs(c.B - 0xD2) < 70;
            // Both ends of Room's sky gradient pass: #D6F1FF has blue 255 against red 214, #4FA8F7
            // has 247 against 79.
            var sky = c.B > c.R + 20 && c.B > 200;
            if (!floor && !sky) n++;
        }
        // Frees only the colour array; the image still belongs to the caller.
        Raylib.UnloadImageColors(colors);
        return n;
    }

    [DisplayFact]
    public void TheDinerSeatsItsCustomersAlongTheLane()
    {
        var frame = Shoot("diner.png", w =>
        {
            Room(w, EColor.Hex("#F6D9B4"));
            AddCamera(w, new Vector3(0f, 15f, -12f), new Vector3(0f, 0f, 9f), fov: 58f);
            var stage = F.Stage(w);
            stage.Transform.LocalScale = new Vector3(1f, 1f, 0.7f);
            var gate = F.Gate(w);
            gate.Transform.Position = new Vector3(0f, 0f, -2.5f);
            var k = 0;
            for (var r = 0; r < 5; r++)
            {
                var row = F.Row(w);
                row.Transform.Position = new Vector3(0f, 0f, r * F.ROW_SPACING);
                foreach (var seatName in new[] { F.PART_SEAT_0, F.PART_SEAT_1 })
                {
                    var point = row.Transform.Find(seatName + "/" + F.PART_CHARACTER_POINT)!;
                    // k runs on across rows, two seats each, so k = 3 is the second seat of row 1,
                    // and k = 6 and k = 8 are the first seats of rows 3 and 4. The remaining seats
                    // alternate customers 0 and 1.
                    var c = F.Customer(w, k == 3 ? F.CUSTOMER_ROTTEN : k == 6 ? F.CUSTOMER_CANDY : k == 8 ? 2 : k % 2);
                    c.Transform.SetPositionAndRotation(point.Position, point.Rotation);
                    var a = c.GetComponent<Animator>()!;
                    a.SetTrigger(F.ANIM_SIT);
                    // Set on top of the sit trigger before any step has run, so the animator holds
                    // both when the 60 steps begin.
                    if (k == 1 || k == 4) a.SetTrigger(F.ANIM_EAT);
                    k++;
                }
            }
            Steps(w, 60);
        });
        // The red runner down the lane and the customers' colours both show.
        Assert.True(frame.Count(0, frame.Height / 2, frame.Width, frame.Height, Reddish) > 4000);
    }

    /// <summary>
    /// File name, body trigger, expression trigger and index into PART_FACE_EFFECTS. An empty
    /// string or −1 means that part is left alone and its check skipped.
    /// </summary>
    public static TheoryData<string, string, string, int> Reactions => new()
    {
        { "idle", "", "", -1 },
        { "open", F.FACE_OPEN_MOUTH, "", -1 },
        { "eat", F.FACE_EAT, F.EXPR_EAT, -1 },
        { "heart", F.FACE_HEART, F.EXPR_HEART, 0 },
        { "smile", F.FACE_SMILE, F.EXPR_SMILE, 1 },
        { "spicy", F.FACE_SPICY, F.EXPR_SPICY, 2 },
        { "sick", F.FACE_SICK, F.EXPR_SICK, 3 },
        { "sad", "", F.EXPR_SAD, -1 },
        { "brokenteeth", F.FACE_OPEN_MOUTH, F.EXPR_BROKEN_TEETH, -1 },
    };

    [DisplayTheory]
    [MemberData(nameof(Reactions))]
    public void TheFaceShowsEachReaction(string name, string body, string expression, int effect)
    {
        Animator? bodyAnim = null, exprAnim = null;
        var frame = Shoot("face_" + name + ".png", w =>
        {
            Room(w, EColor.Hex("#FCEBD2"));
            var face = F.Face(w);
            var point = face.Transform.Find(F.PART_FACE_CAMERA)!;
            var cam = w.CreateObject("Camera");
            cam.Tag = "MainCamera";
            cam.AddComponent<Camera>().FieldOfView = 60f;
            // The view comes from the face's own camera point, so moving that point changes what
            // the pixel counts below see.
            cam.Transform.SetPositionAndRotation(point.Position, point.Rotation);
            bodyAnim = face.GetComponent<Animator>()!;
            exprAnim = face.Transform.Find(F.PART_FACE_EXPRESSION)!.GameObject.GetComponent<Animator>()!;
            Steps(w, 2);
            if (body.Length > 0) bodyAnim.SetTrigger(body);
            if (expression.Length > 0) exprAnim.SetTrigger(expression);
            if (effect >= 0) face.Transform.Find(F.PART_FACE_EFFECTS[effect])!.GameObject.GetComponent<ParticleSystem>()!.Play();
            Steps(w, 45);
        });

        // Shows only that the trigger moved the animator out of idle, not which state it reached.
        if (body.Length > 0) Assert.NotEqual(F.FACE_STATE_IDLE, bodyAnim!.CurrentState);
        if (expression.Length > 0) Assert.NotEqual(F.FACE_STATE_IDLE, exprAnim!.CurrentState);
        // The face fills the middle of the picture: skin, eyes and mouth, not sky or floor.
        var face = frame.Count(frame.Width / 4, frame.Height / 3, frame.Width * 3 / 4, frame.Height * 2 / 3, c => c.R > 150 && c.R > c.B + 40);
        // The counted area is half the width by a third of the height, 270 × 320 = 86400 pixels at
        // this size, so skin tones must cover about 23% of it.
        Assert.True(face > 20000, $"{name}: {face} face pixels");
        // These extra checks go by the row's name in Reactions; renaming a row there without
        // changing it here would silently drop its check.
        if (name == "spicy") Assert.True(frame.Count(0, 0, frame.Width, frame.Height, c => c.R > 200 && c.G < 120 && c.B < 100) > 15000, "a red face");
        if (name == "sick") Assert.True(frame.Count(0, 0, frame.Width, frame.Height, c => c.G > c.R + 10 && c.G > 150 && c.B < 120) > 8000, "a green face");
    }

    [DisplayFact]
    public void TheMoneyPileShowsItsTopAboveTheCounter()
    {
        var frame = Shoot("money.png", w =>
        {
            Room(w, EColor.Hex("#FCEBD2"));
            AddCamera(w, new Vector3(0f, 4.5f, -7f), new Vector3(0f, 1.2f, 0f), fov: 45f);
            var pile = F.MoneyPile(w);
            // Sunk by all but 3 units of its height, so a pile rising from its origin ends at y =
            // 3 and the rest stays under the floor.
            pile.Transform.Position = new Vector3(0f, -F.MONEY_PILE_HEIGHT + 3f, 0f);
        });
        // Green must lead both other channels by 30, which the cream floor and blue sky don't do;
        // the gold check excludes them by its low blue limit.
        Assert.True(frame.Count(0, 0, frame.Width, frame.Height, c => c.G > c.R + 30 && c.G > c.B + 30) > 5000, "green notes");
        Assert.True(frame.Count(0, 0, frame.Width, frame.Height, c => c.R > 200 && c.G > 150 && c.B < 90) > 300, "gold coins");
    }
}
