/*
 * Builds the shop's furniture as meshes made in code and assembles each piece into a scene object.
 * Furniture is the way in: it takes the room's mesh from FurnitureMesh, then adds a shadow child
 * and, for a lamp, a glow child. FurnitureMesh and CardMesh both choose a model method through
 * ModelOf and cache what it builds; they differ in the pixels per unit they pass, which governs
 * how many segments round parts get. The room's mesh takes its centre and bounds from the card's,
 * so building the first also asks for the second. Model methods append geometry to the builder
 * they are given, and index the tables by a level already clamped to 0..3.
 */
using System.Numerics;
using BunRun.Engine;
using static BunRun.Game.MeshKit;
using static BunRun.Game.ShopKit;

namespace BunRun.Game;

// The furniture in four levels: 0 the worn, grey starter piece; 1 warm honey wood; 2 painted pastel
// with cushions; 3 walnut, brass and velvet with little extras. Each piece is one mesh (its card picture
// too), plus a shadow on the floor and, for lamps, a glow.
public static partial class ShopArt
{
    /// <summary>Woods and fabrics by level.</summary>
    private static readonly Color[] WoodByLevel = { Hex("#B5AA9C"), Hex("#BF6F3C"), Hex("#FFF3E2"), Hex("#8A5634") };
    /// <summary>
    /// Legs, rims, bands and brackets take this colour. Like the other tables here it needs an
    /// entry for each level the clamp lets through, or the lookup throws. The level 2 coffee
    /// machine, lamp and plant pot read index 2 directly, so a change to that entry recolours them
    /// too.
    /// </summary>
    private static readonly Color[] TrimByLevel = { Hex("#948a7d"), Hex("#8E4F2A"), Hex("#7ED3C0"), Hex("#E8B94A") };
    /// <summary>
    /// Chairs and sofas read this by their own level. The level 3 lamp reads index 3 for its shade,
    /// which keeps the shade and the velvet seats the same coral.
    /// </summary>
    private static readonly Color[] FabricByLevel = { Hex("#A9A7A2"), Hex("#F2DDB8"), Hex("#6CCFC0"), Hex("#E8566A") };
    /// <summary>
    /// Equals TrimByLevel[3], so level 3 parts painted from either one match; change both together.
    /// The border of the level 3 rug spells the same value out once more.
    /// </summary>
    private static readonly Color Brass = Hex("#E8B94A");
    /// <summary>
    /// Used for plant pots, on the floor and on the shelves. The striped rug of level 1 writes the
    /// same value as a literal, so it does not follow a change made here.
    /// </summary>
    private static readonly Color Terracotta = Hex("#D9774B");
    /// <summary>
    /// A base green that is mostly passed through Shade with a factor around 1, so that
    /// neighbouring leaves differ. The lemon tree has a darker green of its own.
    /// </summary>
    private static readonly Color Leaf = Hex("#4DB35A");

    /// <summary>
    /// One piece of <paramref name="kind"/> at <paramref name="level"/> (0 the plain starter piece, each level
    /// nicer; clamped to 0..3), facing +Z. Floor pieces have their origin on the floor at their centre;
    /// the coffee machine on the counter top; wall art and shelves on the wall's face (+Z out of the wall).
    /// An unknown kind throws.
    /// </summary>
    public static GameObject Furniture(World world, string kind, int level, Transform? parent)
    {
        // Clamped before anything else because the object's name, the mesh and the shadow size all
        // depend on it: level 7 gives an object whose name ends in 3, and level -1 one that ends
        // in 0.
        level = Math.Clamp(level, 0, MAX_LEVEL);
        var root = world.CreateObject(kind + "_" + level, parent);
        var r = root.AddComponent<MeshRenderer>();
        // The mesh comes from a cache keyed by kind and level, so two chairs of one level share
        // it. Changing the mesh through one object would change the other as well.
        r.Mesh = FurnitureMesh(kind, level);
        r.SharedMaterial = Lit;
        var shadow = ShadowOf(kind, level);
        // ShadowOf answers zero for kinds that cast none, so the test on X is what keeps rugs,
        // wall pieces and the coffee machine without a shadow child. The shadow is a child with
        // its own material, since the piece itself is one mesh drawn with Lit.
        if (shadow.X > 0f) Part(world, "Shadow", root.Transform, ShadowMesh(shadow.X, shadow.Y), ShopKit.Shade);
        // The glow hangs under the root like the shadow, so it moves with the lamp. It needs a
        // separate mesh because it is drawn with the Glow material.
        if (kind == KIND_LAMP) Part(world, "Glow", root.Transform, LampGlowMesh(level), Glow);
        return root;
    }

    /// <summary>
    /// The piece as the room draws it: round parts in as many segments as its slots' nearest view needs,
    /// and what is hidden inside its parts left out. Its bounds take in those of its full model
    /// (<see cref="CardMesh"/>): a coarser circle can reach a hair further out where a corner falls on its rim.
    /// </summary>
    internal static Mesh FurnitureMesh(string kind, int level)
    {
        // Clamped again here, as other code in the assembly can call this directly without going
        // through Furniture. The clamped level is part of the cache key, so levels 3 and 9 share
        // one mesh.
        level = Math.Clamp(level, 0, MAX_LEVEL);
        // Looked up before the cache is asked, so an unknown kind throws at once and no key is
        // formed for it.
        var build = ModelOf(kind);
        // Every visit asks for every version of every slot's piece: the nearest view is worked out
        // only when the piece is first made, not on each ask.
        return Cached(kind + level, b =>
        {
            // The full model has to exist first: its centre decides where the viewing distance is
            // measured, and its bounds are added at the end. It is cached under its own key, so
            // this nested request cannot collide with the mesh being built.
            var card = CardMesh(kind, level);
            build(b, level, SlotPixelsPerUnit(kind, card));
            // Two corners drawn by no triangle keep at least the full model's bounds.
            b.AddVertex(card.BoundsMin, Vector3.UnitY, Color.White);
            b.AddVertex(card.BoundsMax, Vector3.UnitY, Color.White);
        });
    }

    /// <summary>
    /// The piece in full, every segment it was modelled with: what its unlock card shows, baked at the
    /// card's size and seen from any side (only what is hidden inside its parts is left out).
    /// </summary>
    internal static Mesh CardMesh(string kind, int level)
    {
        level = Math.Clamp(level, 0, MAX_LEVEL);
        var build = ModelOf(kind);
        // Infinite pixels per unit asks for the finest circles, so each part gets the largest
        // segment count its model names. The suffix in the key keeps this version apart from the
        // room's mesh of the same kind and level.
        return Cached(kind + level + " card", b => build(b, level, float.PositiveInfinity));
    }

    /// <summary>
    /// Returns the model method without running it. The methods share one signature of builder,
    /// level and pixels per unit, so a new kind needs a method of that shape and a line here, plus
    /// one in ShadowOf if it stands on the floor and should cast a shadow.
    /// </summary>
    private static Action<MeshBuilder, int, float> ModelOf(string kind) => kind switch
    {
        KIND_TABLE => TableModel,
        KIND_CHAIR => ChairModel,
        KIND_SOFA => SofaModel,
        KIND_LAMP => LampModel,
        KIND_PLANT => PlantModel,
        KIND_COFFEE_MACHINE => CoffeeMachineModel,
        KIND_WALL_ART => WallArtModel,
        KIND_SHELF => ShelfModel,
        KIND_RUG => RugModel,
        _ => throw new ArgumentException($"No furniture of kind '{kind}'.", nameof(kind)),
    };

    /// <summary>The most pixels a unit of a piece of <paramref name="kind"/> covers in the room, over the slots it stands in.</summary>
    private static float SlotPixelsPerUnit(string kind, Mesh model)
    {
        // Starts at zero, which after the loop can be told apart from a real scale and so means
        // that no slot of this kind was found.
        var ppu = 0f;
        // The middle of the model rather than its origin stands for the piece: a floor lamp is
        // measured halfway up, not at its foot. The centre is in the model's own space, so it is
        // turned by the slot's yaw and moved to the slot's position before it is measured.
        var centre = (model.BoundsMin + model.BoundsMax) * 0.5f;
        foreach (var slot in Layout().Slots)
            if (slot.Kind == kind)
                ppu = MathF.Max(ppu, RoomPixelsPerUnit(slot.Position + Vector3.Transform(centre, MathX.Euler(0f, slot.Yaw, 0f))));
        // A kind without a slot has no nearest view to work from, so it falls back to full detail,
        // the same value CardMesh passes.
        return ppu > 0f ? ppu : float.PositiveInfinity;
    }

    /// <summary>
    /// A zero vector means no shadow, and kinds not listed get it. Only the plant grows with its
    /// level, from 0.30 at level 0 to 0.48 at level 3, to keep pace with its wider crown; the other
    /// shadows stay the same at each level.
    /// </summary>
    private static Vector2 ShadowOf(string kind, int level) => kind switch
    {
        KIND_TABLE => new Vector2(0.62f, 0.62f),
        KIND_CHAIR => new Vector2(0.36f, 0.36f),
        KIND_SOFA => new Vector2(1.05f, 0.55f),
        KIND_LAMP => new Vector2(0.32f, 0.32f),
        KIND_PLANT => new Vector2(0.3f + 0.06f * level, 0.3f + 0.06f * level),
        _ => Vector2.Zero,
    };

    // ---- tables -------------------------------------------------------------------------------------

    private static void TableModel(MeshBuilder b, int level, float ppu)
    {
        // Ties a round part's segment count to its radius and the current scale, with the given
        // number as the ceiling. Thin stems therefore pass small ceilings and table tops large
        // ones.
        int Seg(float radius, int most) => Segments(radius, ppu, most);
        var wood = WoodByLevel[level];
        var trim = TrimByLevel[level];
        // Heights on and just under the top are written relative to T, so the top surface stays at
        // T and the ornaments stay on it if the constant changes. Parts near the floor use plain
        // heights.
        const float T = TABLE_TOP;
        switch (level)
        {
            case 0:
            {
                // A square plank table on four sticks, a ring stain on top.
                Boards(b, new Vector3(0, T - 0.02f, 0), new Vector3(0.86f, 0.04f, 0.86f), wood, 4, 3);
                // The four sign pairs mirror one leg into each corner. A leg is T - 0.04 high and
                // centred at half that, so it runs from the floor to the underside of the planks,
                // which are 0.04 thick.
                foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                    Block(b, new Vector3(x * 0.36f, (T - 0.04f) / 2f, z * 0.36f), new Vector3(0.05f, T - 0.04f, 0.05f), trim);
                Block(b, new Vector3(0, T - 0.1f, 0.36f), new Vector3(0.7f, 0.06f, 0.03f), trim);
                Block(b, new Vector3(0, T - 0.1f, -0.36f), new Vector3(0.7f, 0.06f, 0.03f), trim);
                // The ring's centre lies only 0.002 above the wood while its tube is 0.008 thick
                // in radius, so most of it is sunk and just a low ridge shows as the stain.
                Torus(b, new Vector3(0.15f, T + 0.002f, 0.12f), 0.06f, 0.008f, Shade(wood, 0.75f), ppu, 14, 4);
                break;
            }
            case 1:
            {
                // Round honey top on a turned pedestal with a cross foot.
                b.Cylinder(new Vector3(0, T - 0.045f, 0), 0.46f, 0.045f, wood, Seg(0.46f, 32));
                b.Cylinder(new Vector3(0, T - 0.07f, 0), 0.4f, 0.025f, trim, Seg(0.4f, 28));
                // Runs from 0.04 up to T - 0.06, so both ends are buried, the lower one in the
                // cross foot and the upper one in the trim disc, and no gap shows at either joint.
                b.Cylinder(new Vector3(0, 0.04f, 0), 0.05f, T - 0.1f, trim, Seg(0.05f, 12));
                b.Cylinder(new Vector3(0, 0.3f, 0), 0.075f, 0.12f, wood, Seg(0.075f, 14));
                Block(b, new Vector3(0, 0.025f, 0), new Vector3(0.7f, 0.05f, 0.08f), trim);
                Block(b, new Vector3(0, 0.025f, 0), new Vector3(0.08f, 0.05f, 0.7f), trim);
                // A little sugar pot.
                b.Cylinder(new Vector3(0.12f, T, -0.1f), 0.045f, 0.07f, Hex("#FFFFFF"), Seg(0.045f, 12));
                Sphere(b, new Vector3(0.12f, T + 0.075f, -0.1f), 0.02f, trim, ppu, 8, 5);
                break;
            }
            case 2:
            {
                // Cream top with a mint edge on a tulip foot; a napkin holder and a bud vase.
                b.Cylinder(new Vector3(0, T - 0.04f, 0), 0.47f, 0.04f, wood, Seg(0.47f, 36));
                // The band is 0.005 wider than the top and overlaps its lowest 0.005, so the two
                // side walls never share a surface and cannot flicker. It has no caps, as the top
                // and the foot fill its ends.
                b.Cylinder(new Vector3(0, T - 0.07f, 0), 0.475f, 0.035f, trim, Seg(0.475f, 36), caps: false);
                b.Cylinder(new Vector3(0, 0.1f, 0), 0.05f, T - 0.17f, trim, Seg(0.05f, 14));
                b.Frustum(new Vector3(0, 0f, 0), 0.26f, 0.06f, 0.12f, trim, Seg(0.26f, 28));
                // The tulip widens from 0.05, the radius of the stem, to 0.2, and ends at T - 0.07
                // where the band starts. Segments are counted for the larger of the two radii,
                // since that circle shows its corners first.
                b.Frustum(new Vector3(0, T - 0.16f, 0), 0.05f, 0.2f, 0.09f, trim, Seg(0.2f, 20));
                Block(b, new Vector3(-0.14f, T + 0.05f, -0.1f), new Vector3(0.12f, 0.1f, 0.04f), Hex("#FFD36B"));
                // The white block is thinner and narrower than the holder but reaches 0.02 higher,
                // T + 0.12 against T + 0.1, so only the strip of napkins above the holder can be
                // seen.
                Block(b, new Vector3(-0.14f, T + 0.07f, -0.1f), new Vector3(0.1f, 0.1f, 0.02f), Color.White);
                b.Frustum(new Vector3(0.12f, T, 0.05f), 0.035f, 0.02f, 0.12f, Hex("#9FD8F0"), Seg(0.035f, 12));
                Limb(b, new Vector3(0.12f, T + 0.1f, 0.05f), new Vector3(0.13f, T + 0.2f, 0.05f), 0.006f, 0.006f, Leaf, Seg(0.006f, 6));
                Sphere(b, new Vector3(0.13f, T + 0.21f, 0.05f), 0.03f, Hex("#FF8FB1"), ppu, 10, 6);
                break;
            }
            default:
            {
                // Walnut with a brass rim on a brass pedestal and three curved feet; a lace cloth, a rose and a candle.
                b.Cylinder(new Vector3(0, T - 0.045f, 0), 0.48f, 0.045f, wood, Seg(0.48f, 40));
                Torus(b, new Vector3(0, T - 0.025f, 0), 0.48f, 0.018f, Brass, ppu, 40, 6);
                // The cloth starts a hair above the wood so that the two faces do not coincide,
                // and ends at T + 0.005. The vase and the candle holder use that height as their
                // base, so a thicker cloth means moving them too.
                b.Cylinder(new Vector3(0, T + 0.001f, 0), 0.3f, 0.004f, Hex("#FFF8EE"), Seg(0.3f, 28));
                // Twelve small balls, 30 degrees apart on the cloth's rim of radius 0.3, make the
                // lace edge. Their radius must stay equal to that of the cloth for them to
                // straddle its edge.
                for (var i = 0; i < 12; i++)
                {
                    var a = MathF.Tau * i / 12f;
                    Sphere(b, new Vector3(MathF.Cos(a) * 0.3f, T + 0.004f, MathF.Sin(a) * 0.3f), 0.03f, Hex("#FFF8EE"), ppu, 8, 3);
                }
                b.Cylinder(new Vector3(0, 0.12f, 0), 0.045f, T - 0.17f, Brass, Seg(0.045f, 14));
                b.Cylinder(new Vector3(0, 0.38f, 0), 0.07f, 0.08f, Brass, Seg(0.07f, 14));
                for (var i = 0; i < 3; i++)
                {
                    // The three feet are 120 degrees apart; the added 0.5 radians only turns the
                    // whole set, so that no foot points straight along an axis.
                    var a = MathF.Tau * i / 3f + 0.5f;
                    var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    Limb(b, new Vector3(0, 0.14f, 0), d * 0.18f + new Vector3(0, 0.07f, 0), 0.03f, 0.025f, Brass, Seg(0.03f, 8));
                    // Begins at the point where the previous limb ended and with the same radius
                    // of 0.025, so the two straight pieces read as one bent foot. Move or resize
                    // both ends together.
                    Limb(b, d * 0.18f + new Vector3(0, 0.07f, 0), d * 0.32f + new Vector3(0, 0.02f, 0), 0.025f, 0.02f, Brass, Seg(0.025f, 8));
                }
                b.Cylinder(new Vector3(-0.05f, T + 0.005f, 0.02f), 0.045f, 0.14f, Hex("#E8F6FF"), Seg(0.045f, 14));
                Limb(b, new Vector3(-0.05f, T + 0.1f, 0.02f), new Vector3(-0.04f, T + 0.24f, 0.02f), 0.007f, 0.007f, Leaf, Seg(0.007f, 6));
                Sphere(b, new Vector3(-0.04f, T + 0.26f, 0.02f), 0.04f, Hex("#E8394F"), ppu, 12, 8);
                Bump(b, new Vector3(-0.02f, T + 0.2f, 0.02f), Vector3.UnitX, Vector3.UnitY, new Vector3(0.03f, 0.01f, 0.015f), Leaf, Seg(0.03f, 8), 4);
                b.Cylinder(new Vector3(0.1f, T + 0.005f, -0.04f), 0.03f, 0.02f, Brass, Seg(0.03f, 12));
                b.Cylinder(new Vector3(0.1f, T + 0.02f, -0.04f), 0.018f, 0.09f, Hex("#FFF6DA"), Seg(0.018f, 10));
                Sphere(b, new Vector3(0.1f, T + 0.125f, -0.04f), 0.014f, Hex("#FFB03B"), ppu, 8, 5);
                break;
            }
        }
    }

    // ---- chairs (the sitter faces +Z; the back is toward −Z) -------------------------------------------

    private static void ChairModel(MeshBuilder b, int level, float ppu)
    {
        int Seg(float radius, int most) => Segments(radius, ppu, most);
        var wood = WoodByLevel[level];
        var trim = TrimByLevel[level];
        var fabric = FabricByLevel[level];
        // Seat, back and rails are placed from the seat height S, while the legs start at the
        // floor and end under the seat. A new seat height therefore lengthens the legs and lifts
        // the back as a whole.
        const float S = SEAT_TOP;
        switch (level)
        {
            case 0:
            {
                Boards(b, new Vector3(0, S - 0.02f, 0), new Vector3(0.44f, 0.04f, 0.42f), wood, 3, 5);
                // A leg is centred at half its height of S - 0.04, so it stands on the floor and
                // meets the underside of the 0.04 thick seat.
                foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                    Block(b, new Vector3(x * 0.19f, (S - 0.04f) / 2f, z * 0.18f), new Vector3(0.04f, S - 0.04f, 0.04f), trim);
                // The back posts are 0.44 high around S + 0.2, so they start at S - 0.02, inside
                // the seat boards, and rise to S + 0.42, just over the top rail.
                foreach (var x in new[] { -0.19f, 0.19f })
                    Block(b, new Vector3(x, S + 0.2f, -0.19f), new Vector3(0.04f, 0.44f, 0.04f), trim);
                Block(b, new Vector3(0, S + 0.36f, -0.19f), new Vector3(0.42f, 0.07f, 0.03f), wood);
                Block(b, new Vector3(0.02f, S + 0.2f, -0.19f), new Vector3(0.38f, 0.06f, 0.03f), Shade(wood, 0.92f), 4f);
                break;
            }
            case 1:
            {
                Soft(b, new Vector3(0, S - 0.055f, 0), new Vector3(0.44f, 0.04f, 0.42f), wood);
                Soft(b, new Vector3(0, S - 0.02f, 0.01f), new Vector3(0.4f, 0.04f, 0.38f), fabric);
                // Each leg leans: its foot is 0.01 further out in x and z than its head. It ends
                // at S - 0.07, within the seat frame, which reaches from S - 0.075 to S - 0.035,
                // so the open end is hidden.
                foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                    Limb(b, new Vector3(x * 0.18f, 0f, z * 0.17f), new Vector3(x * 0.17f, S - 0.07f, z * 0.16f), 0.024f, 0.02f, trim, Seg(0.024f, 8));
                // The posts tilt backward, from z = -0.17 at the seat to -0.2 at the top. The two
                // rails are set at -0.2 and -0.19 to follow that slope.
                foreach (var x in new[] { -0.18f, 0.18f })
                    Limb(b, new Vector3(x, S - 0.07f, -0.17f), new Vector3(x, S + 0.42f, -0.2f), 0.022f, 0.022f, trim, Seg(0.022f, 8));
                Limb(b, new Vector3(-0.19f, S + 0.4f, -0.2f), new Vector3(0.19f, S + 0.4f, -0.2f), 0.04f, 0.04f, wood, Seg(0.04f, 10));
                Limb(b, new Vector3(-0.18f, S + 0.22f, -0.19f), new Vector3(0.18f, S + 0.22f, -0.19f), 0.02f, 0.02f, wood, Seg(0.02f, 8));
                break;
            }
            case 2:
            {
                Soft(b, new Vector3(0, S - 0.06f, 0), new Vector3(0.46f, 0.05f, 0.44f), trim);
                // The splay is stronger than at level 1: 0.03 in x and z from foot to head. The
                // limb also tapers, and its segments are counted for the thicker end.
                foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                    Limb(b, new Vector3(x * 0.2f, 0f, z * 0.19f), new Vector3(x * 0.17f, S - 0.08f, z * 0.16f), 0.026f, 0.022f, trim, Seg(0.026f, 8));
                Cushion(b, new Vector3(0, S - 0.02f, 0.01f), new Vector3(0.44f, 0.08f, 0.42f), Hex("#FFD36B"));
                // A rounded back panel with a heart cut in (a lighter inlay).
                Soft(b, new Vector3(0, S + 0.3f, -0.2f), new Vector3(0.44f, 0.04f, 0.05f), trim);
                Block(b, new Vector3(0, S + 0.19f, -0.205f), new Vector3(0.42f, 0.28f, 0.04f), trim);
                foreach (var x in new[] { -0.19f, 0.19f })
                    Limb(b, new Vector3(x, S - 0.06f, -0.2f), new Vector3(x, S + 0.06f, -0.2f), 0.022f, 0.022f, trim, Seg(0.022f, 8));
                // The heart lies at z = -0.18, just in front of the panel, whose front face is at
                // -0.205 + 0.02 = -0.185. Nearer the panel it would sink in.
                FigureKit.Heart(b, FigureKit.Facing(new Vector3(0, S + 0.2f, -0.18f), Vector3.UnitZ), 0.14f, Hex("#FF8FB1"), Hex("#FFD0DF"));
                break;
            }
            default:
            {
                // Walnut frame, buttoned coral velvet, brass toes.
                Soft(b, new Vector3(0, S - 0.08f, 0), new Vector3(0.48f, 0.06f, 0.46f), wood);
                foreach (var (x, z) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
                {
                    Limb(b, new Vector3(x * 0.21f, 0.04f, z * 0.2f), new Vector3(x * 0.19f, S - 0.1f, z * 0.18f), 0.028f, 0.024f, wood, Seg(0.028f, 8));
                    // The brass toe is wider than the leg, 0.03 against 0.028, and its top at 0.05
                    // passes the leg's start at 0.04. The leg therefore seems to grow out of the
                    // toe.
                    b.Cylinder(new Vector3(x * 0.21f, 0f, z * 0.2f), 0.03f, 0.05f, Brass, Seg(0.03f, 10));
                }
                Cushion(b, new Vector3(0, S - 0.02f, 0.01f), new Vector3(0.5f, 0.12f, 0.46f), fabric);
                Cushion(b, new Vector3(0, S + 0.26f, -0.2f), new Vector3(0.48f, 0.46f, 0.12f), fabric);
                // The side rails lean inward, from 0.24 to 0.22, and end at the same points as the
                // top rail. The brass balls added next cover those two corners.
                Limb(b, new Vector3(-0.24f, S + 0.02f, -0.22f), new Vector3(-0.22f, S + 0.5f, -0.22f), 0.026f, 0.03f, wood, Seg(0.03f, 8));
                Limb(b, new Vector3(0.24f, S + 0.02f, -0.22f), new Vector3(0.22f, S + 0.5f, -0.22f), 0.026f, 0.03f, wood, Seg(0.03f, 8));
                Limb(b, new Vector3(-0.22f, S + 0.5f, -0.22f), new Vector3(0.22f, S + 0.5f, -0.22f), 0.03f, 0.03f, wood, Seg(0.03f, 10));
                Sphere(b, new Vector3(-0.22f, S + 0.53f, -0.22f), 0.035f, Brass, ppu, 10, 6);
                Sphere(b, new Vector3(0.22f, S + 0.53f, -0.22f), 0.035f, Brass, ppu, 10, 6);
                // Five buttons in the pattern of a die. They are set at z = -0.142 because the
                // back cushion is centred at -0.2 and 0.12 deep, which puts its front at -0.14; a
                // change to the cushion's depth has to move them as well.
                foreach (var (x, y) in new[] { (-0.1f, 0.34f), (0.1f, 0.34f), (0f, 0.22f), (-0.1f, 0.12f), (0.1f, 0.12f) })
                    Bump(b, new Vector3(x, S + y, -0.142f), Vector3.UnitZ, Vector3.UnitX, new Vector3(0.018f, 0.012f, 0.018f), Brass, Seg(0.018f, 8), 4);
                break;
            }
        }
    }

    // ---- sofas (seat toward +Z, back along −Z) -------------------------------------------------------

    private static void SofaModel(MeshBuilder b, int level, float ppu)
    {
        int Seg(float radius, int most) => Segments(radius, ppu, most);
        var fabric = FabricByLevel[level];
        var wood = WoodByLevel[level];
        var trim = TrimByLevel[level];
        const float S = SEAT_TOP;
        // Overall width and depth. Parts are placed from W / 2 and D / 2, with the back at -D / 2,
        // but the seat cushions and loose pillows use fixed x values and do not follow a change of
        // W.
        const float W = 1.7f, D = 0.8f;
        switch (level)
        {
            case 0:
            {
                // A plain plank bench with a thin grey pad and a patch on it.
                Boards(b, new Vector3(0, 0.2f, 0.02f), new Vector3(W - 0.1f, 0.4f, D - 0.14f), wood, 6, 11);
                Block(b, new Vector3(0, 0.02f, 0.02f), new Vector3(W - 0.06f, 0.04f, D - 0.1f), trim);
                // The pad is 0.06 thick around S - 0.03, so its upper face is at S, the height at
                // which the other seats are reckoned too. The patch is centred 0.002 above that
                // and stands out by only 0.007.
                Soft(b, new Vector3(0, S - 0.03f, 0.03f), new Vector3(W - 0.16f, 0.06f, D - 0.2f), fabric, 8f);
                Block(b, new Vector3(0.35f, S + 0.002f, 0.1f), new Vector3(0.18f, 0.01f, 0.14f), Hex("#8E8A84"), 12f);
                Boards(b, new Vector3(0, 0.66f, -D / 2f + 0.07f), new Vector3(W - 0.1f, 0.5f, 0.1f), Shade(wood, 0.96f), 6, 12);
                break;
            }
            case 1:
            {
                Soft(b, new Vector3(0, 0.24f, 0), new Vector3(W, 0.3f, D), Shade(fabric, 0.92f));
                // Each cushion is 0.8 wide and centred 0.41 from the middle, which leaves a seam
                // of 0.02 between them. The levels above use 0.4 and let the two cushions touch.
                foreach (var x in new[] { -0.41f, 0.41f })
                    Cushion(b, new Vector3(x, S - 0.04f, 0.06f), new Vector3(0.8f, 0.14f, 0.64f), fabric);
                Soft(b, new Vector3(0, 0.64f, -D / 2f + 0.1f), new Vector3(W, 0.56f, 0.2f), Shade(fabric, 0.92f));
                foreach (var x in new[] { -0.41f, 0.41f })
                    Cushion(b, new Vector3(x, 0.7f, -D / 2f + 0.24f), new Vector3(0.76f, 0.4f, 0.16f), fabric);
                // The value x is a side here, -1 or 1, not a position: multiplying by it mirrors
                // one arm and its two feet to the other end of the sofa.
                foreach (var x in new[] { -1f, 1f })
                {
                    Soft(b, new Vector3(x * (W / 2f - 0.08f), 0.4f, 0.02f), new Vector3(0.16f, 0.44f, D - 0.02f), Shade(fabric, 0.96f));
                    foreach (var z in new[] { -1f, 1f })
                        b.Frustum(new Vector3(x * (W / 2f - 0.1f), 0f, z * (D / 2f - 0.1f)), 0.025f, 0.035f, 0.09f, trim, Seg(0.035f, 8));
                }
                break;
            }
            case 2:
            {
                // Rounded teal sofa with rolled arms, a yellow and a pink pillow.
                Soft(b, new Vector3(0, 0.25f, 0), new Vector3(W - 0.1f, 0.3f, D), Shade(fabric, 0.9f));
                foreach (var x in new[] { -0.4f, 0.4f })
                    Cushion(b, new Vector3(x, S - 0.04f, 0.06f), new Vector3(0.8f, 0.16f, 0.66f), fabric);
                Cushion(b, new Vector3(0, 0.66f, -D / 2f + 0.12f), new Vector3(W - 0.1f, 0.56f, 0.26f), Shade(fabric, 0.95f));
                foreach (var x in new[] { -1f, 1f })
                {
                    // The roll on top of the arm is a thick limb laid along z at the height 0.56.
                    // The soft block below reaches 0.55, the middle of the roll, so the two merge
                    // into one shape.
                    Limb(b, new Vector3(x * (W / 2f - 0.1f), 0.56f, -D / 2f + 0.04f), new Vector3(x * (W / 2f - 0.1f), 0.56f, D / 2f - 0.06f), 0.11f, 0.11f, fabric, Seg(0.11f, 16));
                    Soft(b, new Vector3(x * (W / 2f - 0.1f), 0.3f, 0.0f), new Vector3(0.22f, 0.5f, D - 0.06f), Shade(fabric, 0.9f));
                    foreach (var z in new[] { -1f, 1f })
                        b.Frustum(new Vector3(x * (W / 2f - 0.12f), 0f, z * (D / 2f - 0.12f)), 0.02f, 0.035f, 0.1f, Hex("#FFF3E2"), Seg(0.035f, 8));
                }
                // The matrices apply from left to right: the pillow first leans its top back by
                // 0.3 radians toward the backrest, then rolls in its picture plane. Opposite signs
                // on the roll tip the two pillows toward different sides.
                Cushion(b, new Vector3(-0.55f, S + 0.2f, -0.12f), new Vector3(0.34f, 0.32f, 0.12f), Hex("#FFD36B"), Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateRotationZ(0.15f));
                Cushion(b, new Vector3(0.56f, S + 0.2f, -0.12f), new Vector3(0.32f, 0.3f, 0.12f), Hex("#FF8FB1"), Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateRotationZ(-0.2f));
                break;
            }
            default:
            {
                // A buttoned velvet chesterfield on brass feet with gold and cream pillows.
                Soft(b, new Vector3(0, 0.26f, 0), new Vector3(W, 0.3f, D), Shade(fabric, 0.85f));
                // A unit box scaled and then moved, in that order; the other way round the scale
                // would shrink the offset too. The wooden strip runs along the lower edge of the
                // seat base and sticks out of its front by about 0.01.
                b.Box(Matrix4x4.CreateScale(W - 0.1f, 0.03f, 0.02f) * Matrix4x4.CreateTranslation(0, 0.13f, D / 2f + 0.001f), wood);
                foreach (var x in new[] { -0.4f, 0.4f })
                    Cushion(b, new Vector3(x, S - 0.03f, 0.06f), new Vector3(0.8f, 0.16f, 0.66f), fabric);
                Cushion(b, new Vector3(0, 0.72f, -D / 2f + 0.12f), new Vector3(W, 0.64f, 0.26f), Shade(fabric, 0.94f));
                for (var row = 0; row < 2; row++)
                    for (var i = 0; i < 6; i++)
                    {
                        // The first row runs from -0.65 to 0.65 in steps of 0.26. The second is
                        // shifted by half a step, to -0.52 up to 0.52, which sets its buttons
                        // between those below.
                        var x = -0.65f + i * 0.26f + (row == 1 ? 0.13f : 0f);
                        // The shifted row holds one button less: a sixth would land at 0.78 and
                        // break the symmetry about the middle. That leaves six and five, eleven in
                        // all.
                        if (row == 1 && i == 5) continue;
                        var y = 0.66f + row * 0.16f;
                        // The cushion's front is at -D / 2 + 0.12 + 0.13 = -D / 2 + 0.25, so the
                        // buttons sit 0.005 inside it and only their domes stand out.
                        Bump(b, new Vector3(x, y, -D / 2f + 0.245f), Vector3.UnitZ, Vector3.UnitX, new Vector3(0.018f, 0.014f, 0.018f), Shade(fabric, 0.6f), Seg(0.018f, 8), 4);
                    }
                foreach (var x in new[] { -1f, 1f })
                {
                    Limb(b, new Vector3(x * (W / 2f - 0.08f), 0.62f, -D / 2f + 0.02f), new Vector3(x * (W / 2f - 0.08f), 0.62f, D / 2f - 0.04f), 0.12f, 0.12f, Shade(fabric, 0.95f), Seg(0.12f, 18));
                    Soft(b, new Vector3(x * (W / 2f - 0.08f), 0.34f, 0.0f), new Vector3(0.22f, 0.52f, D - 0.04f), Shade(fabric, 0.88f));
                    foreach (var z in new[] { -1f, 1f })
                    {
                        b.Frustum(new Vector3(x * (W / 2f - 0.1f), 0f, z * (D / 2f - 0.1f)), 0.03f, 0.04f, 0.11f, Brass, Seg(0.04f, 10));
                    }
                }
                Cushion(b, new Vector3(-0.5f, S + 0.22f, -0.1f), new Vector3(0.34f, 0.32f, 0.13f), Brass, Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateRotationZ(0.6f));
                Cushion(b, new Vector3(0.52f, S + 0.22f, -0.1f), new Vector3(0.34f, 0.32f, 0.13f), Hex("#FFF3E2"), Matrix4x4.CreateRotationX(-0.3f) * Matrix4x4.CreateRotationZ(-0.2f));
                break;
            }
        }
    }

    // ---- lamps (floor lamps; the glow is a separate, unshaded mesh) --------------------------------------

    private static readonly float[] LampShadeY = { 1.45f, 1.38f, 1.5f, 1.45f };

    /// <summary>
    /// Heights hang on one value per level, y, which marks the region where the shade begins; poles
    /// and legs are as long as it takes to reach it. LampGlowMesh reads the same table, so raising
    /// a shade there lifts bulb and glow along with it.
    /// </summary>
    private static void LampModel(MeshBuilder b, int level, float ppu)
    {
        int Seg(float radius, int most) => Segments(radius, ppu, most);
        var y = LampShadeY[level];
        switch (level)
        {
            case 0:
            {
                var grey = Hex("#9C9A96");
                b.Cylinder(Vector3.Zero, 0.16f, 0.03f, grey, Seg(0.16f, 18));
                b.Cylinder(new Vector3(0, 0.03f, 0), 0.015f, y - 0.03f, grey, Seg(0.015f, 8));
                b.Frustum(new Vector3(0, y - 0.02f, 0), 0.17f, 0.06f, 0.16f, Hex("#E6E2DA"), Seg(0.17f, 18));
                break;
            }
            case 1:
            {
                var wood = WoodByLevel[1];
                for (var i = 0; i < 3; i++)
                {
                    // Three legs, 120 degrees apart, stand on a circle of radius 0.26 and lean in
                    // to meet on the axis at y - 0.05, where the small trim cylinder hides the
                    // joint.
                    var a = MathF.Tau * i / 3f + 0.3f;
                    Limb(b, new Vector3(MathF.Cos(a) * 0.26f, 0f, MathF.Sin(a) * 0.26f), new Vector3(0, y - 0.05f, 0), 0.02f, 0.014f, wood, Seg(0.02f, 8));
                }
                b.Cylinder(new Vector3(0, y - 0.05f, 0), 0.03f, 0.06f, TrimByLevel[1], Seg(0.03f, 10));
                // Open at both ends, so that the glow inside can be seen from below and above. The
                // two rings that follow sit on its edges: it starts at y - 0.06 and is 0.3 high,
                // hence y + 0.24.
                b.Cylinder(new Vector3(0, y - 0.06f, 0), 0.24f, 0.3f, Hex("#FFF0D4"), Seg(0.24f, 26), caps: false);
                Torus(b, new Vector3(0, y - 0.06f, 0), 0.24f, 0.012f, TrimByLevel[1], ppu, 26, 5);
                Torus(b, new Vector3(0, y + 0.24f, 0), 0.24f, 0.012f, TrimByLevel[1], ppu, 26, 5);
                break;
            }
            case 2:
            {
                var mint = TrimByLevel[2];
                b.Frustum(Vector3.Zero, 0.18f, 0.13f, 0.06f, mint, Seg(0.18f, 22));
                b.Cylinder(new Vector3(0, 0.06f, 0), 0.02f, y - 0.06f, Hex("#FFF3E2"), Seg(0.02f, 10));
                // A pastel dome shade.
                var dome = new List<Vector2> { new(0.26f, 0f), new(0.26f, 0.02f) };
                for (var k = 1; k <= 8; k++)
                {
                    // A quarter circle in eight steps, stretched to 0.26 across and 0.2 up. At k =
                    // 4 the angle is 45 degrees, which gives a radius of 0.184 and a height of
                    // 0.161.
                    var a = MathF.PI / 2f * k / 8f;
                    dome.Add(new Vector2(MathF.Cos(a) * 0.26f, 0.02f + MathF.Sin(a) * 0.2f));
                }
                // The last step should end on the axis, but the float cosine of a quarter turn is
                // not exactly zero. Writing the point by hand closes the dome without a pinhole.
                dome[^1] = new Vector2(0f, 0.22f);
                b.Lathe(dome, 26, (_, _, _) => Hex("#FFD36B"), Matrix4x4.CreateTranslation(0, y - 0.04f, 0));
                Sphere(b, new Vector3(0, y + 0.2f, 0), 0.03f, mint, ppu, 10, 6);
                break;
            }
            default:
            {
                // Brass, with a pleated coral shade and a fringe of beads.
                b.Frustum(Vector3.Zero, 0.2f, 0.15f, 0.05f, Brass, Seg(0.2f, 24));
                Sphere(b, new Vector3(0, 0.12f, 0), 0.07f, Brass, ppu, 14, 8);
                b.Cylinder(new Vector3(0, 0.12f, 0), 0.022f, y - 0.12f, Brass, Seg(0.022f, 10));
                foreach (var h in new[] { 0.5f, 0.9f })
                    Torus(b, new Vector3(0, h, 0), 0.03f, 0.012f, Brass, ppu, 12, 5);
                var coral = FabricByLevel[3];
                // Remembered before the shade is added, so that the recolouring below starts at
                // the shade's first vertex and leaves the brass parts as they are.
                var start = b.VertexCount;
                // Two segments a pleat: the shade keeps all 32.
                b.Frustum(new Vector3(0, y - 0.06f, 0), 0.27f, 0.15f, 0.3f, coral, 32, caps: false);
                // The cosine runs through 16 periods round the shade, so neighbouring corners of
                // the 32 are half a period apart. From angle 0 the factors are 1.02, 0.74, 1.02
                // and so on. With only 16 segments each corner would get the same factor and the
                // pleats would vanish.
                b.Recolor((p, _, c) => Shade(c, 0.88f + 0.14f * MathF.Cos(MathF.Atan2(p.Z, p.X) * 16f)), start);
                Torus(b, new Vector3(0, y - 0.06f, 0), 0.27f, 0.014f, Brass, ppu, 32, 5);
                Torus(b, new Vector3(0, y + 0.24f, 0), 0.15f, 0.012f, Brass, ppu, 24, 5);
                // Twenty beads, 18 degrees apart, hang 0.04 below the lower ring and on the same
                // radius of 0.27.
                for (var i = 0; i < 20; i++)
                {
                    var a = MathF.Tau * i / 20f;
                    Sphere(b, new Vector3(MathF.Cos(a) * 0.27f, y - 0.1f, MathF.Sin(a) * 0.27f), 0.016f, Brass, ppu, 6, 4);
                }
                Sphere(b, new Vector3(0, y + 0.29f, 0), 0.03f, Brass, ppu, 10, 6);
                break;
            }
        }
    }

    /// <summary>
    /// One light colour per level, shared by the bulb, the disc and the floor pool, which differ
    /// only in the alpha they put on it.
    /// </summary>
    private static readonly Color[] LampLight = { Hex("#FFF4D6"), Hex("#FFE2A8"), Hex("#FFE7A0"), Hex("#FFC98A") };

    /// <summary>The lit bulb, the glow inside the shade and a warm pool on the floor.</summary>
    private static Mesh LampGlowMesh(int level) => CachedGlow("LampGlow" + level, b =>
    {
        var y = LampShadeY[level];
        var light = LampLight[level];
        // Measured from the lamp's own full model instead of this mesh, so the glow gets its
        // circles for the same nearest view as the lamp it belongs to.
        var ppu = SlotPixelsPerUnit(KIND_LAMP, CardMesh(KIND_LAMP, level));
        int Seg(float radius, int most) => Segments(radius, ppu, most);
        Sphere(b, new Vector3(0, y + 0.06f, 0), 0.06f, light.WithAlpha(0.95f), ppu, 12, 8);
        // The disc must be narrower than the shade round it, whose lower radius is 0.17 at level
        // 0, 0.24 and 0.26 at levels 1 and 2, and 0.27 at level 3. If a shade changes, check this
        // value, or the light will poke through.
        var r = level == 0 ? 0.15f : level == 3 ? 0.25f : 0.23f;
        // Faces down, to be seen from under the shade. At level 0 the shade starts at y - 0.02, so
        // the disc lies 0.01 beneath it; at the other levels it lies 0.01 to 0.03 up inside.
        b.Disc(new Vector3(0, y - 0.03f, 0), r, -Vector3.UnitY, light.WithAlpha(0.9f), Seg(r, 24));
        // The pool lies just above the floor and grows with the level in both size and strength:
        // 0.9 with alpha 0.28 at level 0, 1.35 with alpha 0.46 at level 3.
        Pool(b, new Vector3(0, 0.014f, 0), new Vector2(0.9f + 0.15f * level), light.WithAlpha(0.28f + 0.06f * level), 20);
    });

    // ---- plants -----------------------------------------------------------------------------------------

    private static void PlantModel(MeshBuilder b, int level, float ppu)
    {
        int Seg(float radius, int most) => Segments(radius, ppu, most);
        // A fixed seed per level makes the room's mesh and the card's mesh the same plant, though
        // each is built in its own run. The draws are taken in order, so adding, removing or
        // swapping one changes all leaves after it.
        var rng = new Random(40 + level);
        switch (level)
        {
            case 0:
            {
                // A chipped little pot and a tired sprout.
                b.Frustum(Vector3.Zero, 0.12f, 0.16f, 0.24f, Terracotta, Seg(0.16f, 16));
                Torus(b, new Vector3(0, 0.24f, 0), 0.16f, 0.02f, Shade(Terracotta, 1.08f), ppu, 16, 5);
                b.Disc(new Vector3(0, 0.22f, 0), 0.14f, Vector3.UnitY, Hex("#6B4A31"), Seg(0.14f, 14));
                var pale = Hex("#A8B85A");
                Limb(b, new Vector3(0, 0.22f, 0), new Vector3(0.03f, 0.46f, 0.02f), 0.012f, 0.01f, pale, Seg(0.012f, 6));
                // Each pair is a direction round the stem and how far that leaf hangs. The angles
                // are uneven on purpose of shape: about 17, 138 and 246 degrees.
                foreach (var (a, droop) in new[] { (0.3f, 0.2f), (2.4f, 0.35f), (4.3f, 0.25f) })
                {
                    var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    var at = new Vector3(0.03f, 0.4f, 0.02f) + d * 0.08f + new Vector3(0, -droop * 0.1f, 0);
                    // The matrices work from left to right: flatten the ball to a leaf, dip its
                    // outer end by the droop, turn it to point along d, then move it. Turning by
                    // -a is what lines the leaf's x axis up with (cos a, sin a). Its half length
                    // of 0.08 equals the offset along d, so the inner end stays by the stem.
                    Ball(b, Matrix4x4.CreateScale(0.08f, 0.015f, 0.035f) * Matrix4x4.CreateRotationZ(-droop) * Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(at), pale, 10, 5);
                }
                break;
            }
            case 1:
            {
                b.Frustum(Vector3.Zero, 0.17f, 0.22f, 0.36f, Terracotta, Seg(0.22f, 20));
                Torus(b, new Vector3(0, 0.36f, 0), 0.22f, 0.025f, Shade(Terracotta, 1.08f), ppu, 20, 5);
                b.Disc(new Vector3(0, 0.34f, 0), 0.2f, Vector3.UnitY, Hex("#6B4A31"), Seg(0.2f, 16));
                for (var i = 0; i < 9; i++)
                {
                    // A step of 2.4 radians, about 137.5 degrees, keeps nine balls from lining up
                    // above each other. The draws then spread them 0.06 to 0.16 from the axis and
                    // 0.56 to 0.76 high, with radii from 0.13 to 0.17, so they overlap into one
                    // bush.
                    var a = i * 2.4f;
                    var r = 0.06f + 0.1f * (float)rng.NextDouble();
                    var at = new Vector3(MathF.Cos(a) * r, 0.56f + 0.2f * (float)rng.NextDouble(), MathF.Sin(a) * r);
                    Sphere(b, at, 0.13f + 0.04f * (float)rng.NextDouble(), Shade(Leaf, 0.85f + 0.25f * (float)rng.NextDouble()), ppu, 12, 8);
                }
                break;
            }
            case 2:
            {
                // A tall leafy plant in a white pot with a mint band.
                b.Cylinder(Vector3.Zero, 0.2f, 0.42f, Hex("#FFF8EE"), Seg(0.2f, 22));
                // The band is 0.005 wider than the pot, so it lies over the wall instead of in the
                // same surface, and it needs no caps because the pot fills it.
                b.Cylinder(new Vector3(0, 0.14f, 0), 0.205f, 0.08f, TrimByLevel[2], Seg(0.205f, 22), caps: false);
                b.Disc(new Vector3(0, 0.4f, 0), 0.18f, Vector3.UnitY, Hex("#6B4A31"), Seg(0.18f, 16));
                for (var i = 0; i < 9; i++)
                {
                    var a = i * 2.1f + 0.3f;
                    var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    var h = 0.75f + 0.35f * (float)rng.NextDouble();
                    // The stem ends 0.14 to 0.22 from the axis and 0.75 to 1.1 high. The leaf is
                    // then centred 0.06 further out in the same direction, so it covers the stem's
                    // end.
                    var tip = d * (0.14f + 0.08f * (float)rng.NextDouble()) + new Vector3(0, h, 0);
                    Limb(b, new Vector3(0, 0.4f, 0), tip, 0.012f, 0.01f, Shade(Leaf, 0.8f), Seg(0.012f, 6));
                    var tilt = 0.5f + 0.3f * (float)rng.NextDouble();
                    // Same order as for the sprout: flatten, tilt the outer end down, turn toward
                    // d, move to the tip. The colour is worked out per point from its height, so
                    // higher leaves are lighter: the factor is 0.99 at a height of 0.75 and about
                    // 1.12 at 1.1.
                    Ball(b, Matrix4x4.CreateScale(0.16f, 0.02f, 0.11f) * Matrix4x4.CreateRotationZ(-tilt) * Matrix4x4.CreateRotationY(-a) * Matrix4x4.CreateTranslation(tip + d * 0.06f),
                        p => Shade(Leaf, 0.9f + 0.3f * MathX.Clamp01((p.Y - 0.5f) * 1.2f)), 14, 6);
                }
                break;
            }
            default:
            {
                // A little lemon tree in a glazed pot with a gold rim.
                var blue = Hex("#3F6FD8");
                var pot = new List<Vector2> { new(0f, 0f), new(0.17f, 0f), new(0.24f, 0.14f), new(0.25f, 0.3f), new(0.22f, 0.42f), new(0.24f, 0.44f), new(0f, 0.44f) };
                // From profile index 4, the neck at 0.42, upward the pot is brass. Below that,
                // height is cut into bands of 1/18 and each third one is white: a height of 0
                // falls in band 0 and is white, 0.14 falls in band 2 and is blue.
                b.Lathe(pot, 24, (_, j, p) => j >= 4 ? Brass : ((int)MathF.Floor(p.Y * 18f) % 3 == 0 ? Hex("#FFFFFF") : blue));
                b.Disc(new Vector3(0, 0.43f, 0), 0.21f, Vector3.UnitY, Hex("#6B4A31"), Seg(0.21f, 16));
                Limb(b, new Vector3(0, 0.42f, 0), new Vector3(0.02f, 0.9f, 0), 0.035f, 0.025f, Hex("#8A5A3A"), Seg(0.035f, 8));
                // Twelve overlapping balls form the crown round the top of the trunk, which ends
                // at 0.9. They lie 1.0 to 1.28 high and up to 0.21 from the axis.
                for (var i = 0; i < 12; i++)
                {
                    var a = i * 2.4f;
                    var r = 0.05f + 0.16f * (float)rng.NextDouble();
                    var at = new Vector3(MathF.Cos(a) * r, 1.0f + 0.28f * (float)rng.NextDouble(), MathF.Sin(a) * r);
                    Sphere(b, at, 0.14f + 0.04f * (float)rng.NextDouble(), Shade(Hex("#3FA34D"), 0.85f + 0.3f * (float)rng.NextDouble()), ppu, 12, 8);
                }
                for (var i = 0; i < 8; i++)
                {
                    // Steps of 0.8 radians bring the eighth item to 5.8, just short of a full
                    // turn, so none lands on the first. The heights come from a sine instead of
                    // the random source and vary by 0.15 around 1.08.
                    var a = i * 0.8f + 0.2f;
                    var at = new Vector3(MathF.Cos(a) * 0.27f, 0.98f + 0.25f * MathF.Sin(i * 1.7f) * 0.6f + 0.1f, MathF.Sin(a) * 0.27f);
                    // Indices 2 and 5 become white blossoms and the other six lemons, which are
                    // balls stretched a little along x.
                    if (i % 3 == 2) Sphere(b, at, 0.03f, Color.White, ppu, 8, 5);
                    else Ball(b, Matrix4x4.CreateScale(0.045f, 0.04f, 0.04f) * Matrix4x4.CreateTranslation(at), Hex("#FFE03D"), 10, 6);
                }
                break;
            }
        }
    }

    // ---- coffee machines (on the counter, the front toward +Z) ---------------------------------------------

    private static void CoffeeMachineModel(MeshBuilder b, int level, float ppu)
    {
        int Seg(float radius, int most) => Segments(radius, ppu, most);
        var steel = Hex("#D7DDE3");
        var dark = Hex("#3B3633");
        switch (level)
        {
            case 0:
            {
                // A tired drip machine with a glass jug.
                Block(b, new Vector3(0, 0.2f, -0.05f), new Vector3(0.26f, 0.4f, 0.16f), Hex("#5E5A57"));
                Block(b, new Vector3(0, 0.36f, 0.04f), new Vector3(0.26f, 0.08f, 0.24f), Hex("#5E5A57"));
                Block(b, new Vector3(0, 0.015f, 0.05f), new Vector3(0.26f, 0.03f, 0.24f), Hex("#4A4644"));
                b.Frustum(new Vector3(0, 0.03f, 0.07f), 0.07f, 0.06f, 0.14f, Hex("#BCD6DE"), Seg(0.07f, 16));
                b.Cylinder(new Vector3(0, 0.03f, 0.07f), 0.068f, 0.07f, Hex("#6B3F22"), Seg(0.068f, 16));
                Block(b, new Vector3(0.1f, 0.3f, 0.035f), new Vector3(0.03f, 0.03f, 0.02f), Hex("#E24A3B"));
                break;
            }
            case 1:
            {
                // A small steel espresso machine with one spout and two cups on top.
                Soft(b, new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.4f, 0.38f), steel, 8f);
                Block(b, new Vector3(0, 0.42f, -0.02f), new Vector3(0.46f, 0.04f, 0.32f), Shade(steel, 0.9f));
                Block(b, new Vector3(0, 0.02f, 0.2f), new Vector3(0.4f, 0.04f, 0.14f), dark);
                b.Cylinder(new Vector3(0, 0.22f, 0.2f), 0.05f, 0.06f, dark, Seg(0.05f, 14));
                Limb(b, new Vector3(0, 0.24f, 0.22f), new Vector3(0, 0.24f, 0.36f), 0.015f, 0.015f, dark, Seg(0.015f, 6));
                b.Cylinder(new Vector3(0, 0.04f, 0.22f), 0.04f, 0.06f, Color.White, Seg(0.04f, 12));
                Sphere(b, new Vector3(0.15f, 0.32f, 0.19f), 0.02f, Hex("#FF7A59"), ppu, 8, 5);
                foreach (var x in new[] { -0.1f, 0.1f }) b.Cylinder(new Vector3(x, 0.44f, 0f), 0.04f, 0.05f, Color.White, Seg(0.04f, 12));
                break;
            }
            case 2:
            {
                // A rounded retro machine in mint with chrome, two spouts and a row of cups.
                var mint = TrimByLevel[2];
                Soft(b, new Vector3(0, 0.23f, 0), new Vector3(0.66f, 0.46f, 0.42f), mint, 4f);
                Block(b, new Vector3(0, 0.3f, 0.213f), new Vector3(0.56f, 0.1f, 0.01f), steel);
                Block(b, new Vector3(0, 0.02f, 0.24f), new Vector3(0.56f, 0.04f, 0.16f), steel);
                // Spout, handle and cup share one x, so each cup stands under its spout. The cups
                // start at 0.04, the upper face of the drip tray, and end 0.1 below the spout.
                foreach (var x in new[] { -0.15f, 0.15f })
                {
                    b.Cylinder(new Vector3(x, 0.2f, 0.24f), 0.05f, 0.06f, steel, Seg(0.05f, 14));
                    Limb(b, new Vector3(x, 0.22f, 0.26f), new Vector3(x, 0.22f, 0.4f), 0.014f, 0.014f, dark, Seg(0.014f, 6));
                    b.Cylinder(new Vector3(x, 0.04f, 0.25f), 0.04f, 0.06f, Hex("#FF8FB1"), Seg(0.04f, 12));
                }
                // The cups stand at 0.46, the full height of the body. A taller machine has to
                // raise them as well.
                foreach (var x in new[] { -0.2f, 0f, 0.2f }) b.Cylinder(new Vector3(x, 0.46f, 0f), 0.045f, 0.06f, Color.White, Seg(0.045f, 12));
                Ball(b, Matrix4x4.CreateScale(0.05f, 0.05f, 0.02f) * Matrix4x4.CreateTranslation(0, 0.36f, 0.22f), Color.White, 12, 6);
                break;
            }
            default:
            {
                // A grand chrome-and-copper machine: a domed boiler, gauges, three spouts, a steam wand.
                var copper = Hex("#E0895A");
                Soft(b, new Vector3(0, 0.2f, 0), new Vector3(0.86f, 0.4f, 0.46f), copper, 6f);
                Block(b, new Vector3(0, 0.3f, 0.235f), new Vector3(0.8f, 0.12f, 0.01f), steel);
                Block(b, new Vector3(0, 0.02f, 0.26f), new Vector3(0.78f, 0.04f, 0.18f), steel);
                var dome = new List<Vector2>();
                for (var k = 0; k <= 10; k++)
                {
                    var a = MathF.PI / 2f * k / 10f;
                    // A quarter ellipse, 0.24 in radius and 0.26 high, from the rim up to the
                    // axis. As on the lamp's dome, the last point is then written by hand so that
                    // it lies exactly on the axis.
                    dome.Add(new Vector2(MathF.Cos(a) * 0.24f, MathF.Sin(a) * 0.26f));
                }
                dome[^1] = new Vector2(0f, 0.26f);
                // The lowest rows of the profile are brass and make a collar; the rest is steel.
                // The dome is moved up by 0.4, the height of the body's top, and back by 0.04.
                b.Lathe(dome, 28, (_, j, _) => j < 2 ? Brass : steel, Matrix4x4.CreateTranslation(0, 0.4f, -0.04f));
                Sphere(b, new Vector3(0, 0.7f, -0.04f), 0.05f, Brass, ppu, 12, 8);
                // Three spouts, each with its handle and cup at the same x. The handles slope down
                // here, from 0.22 to 0.2, while those of the smaller machines are level.
                foreach (var x in new[] { -0.26f, 0f, 0.26f })
                {
                    b.Cylinder(new Vector3(x, 0.2f, 0.26f), 0.05f, 0.06f, steel, Seg(0.05f, 14));
                    Limb(b, new Vector3(x, 0.22f, 0.28f), new Vector3(x, 0.2f, 0.42f), 0.014f, 0.014f, dark, Seg(0.014f, 6));
                    b.Cylinder(new Vector3(x, 0.04f, 0.27f), 0.04f, 0.06f, Color.White, Seg(0.04f, 12));
                }
                foreach (var x in new[] { -0.16f, 0.16f })
                {
                    Ball(b, Matrix4x4.CreateScale(0.05f, 0.05f, 0.015f) * Matrix4x4.CreateTranslation(x, 0.48f, 0.16f), Color.White, 12, 6);
                    Torus(b, new Vector3(x, 0.48f, 0.16f), 0.05f, 0.008f, Brass, ppu, 14, 4);
                }
                Limb(b, new Vector3(0.4f, 0.3f, 0.1f), new Vector3(0.46f, 0.08f, 0.24f), 0.012f, 0.01f, steel, Seg(0.012f, 6));
                foreach (var x in new[] { -0.33f, -0.2f, 0.2f, 0.33f }) b.Cylinder(new Vector3(x, 0.4f, 0.12f), 0.04f, 0.05f, Color.White, Seg(0.04f, 12));
                break;
            }
        }
    }

    // ---- wall art (on the wall's face, the picture toward +Z) ------------------------------------------

    private static void WallArtModel(MeshBuilder b, int level, float ppu)
    {
        int Seg(float radius, int most) => Segments(radius, ppu, most);
        switch (level)
        {
            case 0:
            {
                // The picture is a stack of thin blocks, each with its front a little nearer the
                // viewer: 0.03 for the frame, 0.035 for the mount, 0.0385 for the print. Equal
                // depths would make the surfaces flicker, so keep the order when changing one.
                Block(b, new Vector3(0, 0, 0.015f), new Vector3(0.5f, 0.4f, 0.03f), Hex("#8F877D"));
                Block(b, new Vector3(0, 0, 0.03f), new Vector3(0.42f, 0.32f, 0.01f), Hex("#C9C6BF"));
                Block(b, new Vector3(-0.05f, -0.04f, 0.036f), new Vector3(0.24f, 0.12f, 0.005f), Hex("#A9AEB2"));
                break;
            }
            case 1:
            {
                // A coffee cup drawing in a honey frame.
                Block(b, new Vector3(0, 0, 0.02f), new Vector3(0.62f, 0.76f, 0.04f), TrimByLevel[1]);
                Block(b, new Vector3(0, 0, 0.04f), new Vector3(0.52f, 0.66f, 0.01f), Hex("#FFF6E6"));
                Block(b, new Vector3(0, -0.08f, 0.047f), new Vector3(0.24f, 0.2f, 0.006f), Hex("#7A4524"));
                // The rim's front is at 0.051, only 0.001 before that of the cup at 0.05. That is
                // enough to draw it over the cup where they overlap.
                Block(b, new Vector3(0, 0.03f, 0.048f), new Vector3(0.26f, 0.03f, 0.006f), Hex("#FFFFFF"));
                Torus(b, new Vector3(0.15f, -0.08f, 0.047f), 0.05f, 0.012f, Hex("#7A4524"), ppu, 12, 4);
                // Each curl of steam is a bent stroke through three points, with its middle pushed
                // 0.03 to the right. Both lie at a depth of 0.05, clear of the paper, whose front
                // is at 0.045.
                foreach (var x in new[] { -0.05f, 0.05f })
                    FigureKit.Stroke(b, Matrix4x4.CreateTranslation(0, 0, 0.05f), new[] { new Vector2(x, 0.08f), new Vector2(x + 0.03f, 0.14f), new Vector2(x, 0.2f) }, 0.01f, Hex("#C7A17E"));
                break;
            }
            case 2:
            {
                // A pastel burger poster.
                Block(b, new Vector3(0, 0, 0.02f), new Vector3(0.82f, 1.0f, 0.04f), Hex("#FF8FB1"));
                Block(b, new Vector3(0, 0, 0.04f), new Vector3(0.72f, 0.9f, 0.01f), Hex("#FFF0C2"));
                var f = Matrix4x4.CreateTranslation(0, 0, 0.05f);
                (float Y, float W, float H, string C)[] layers =
                {
                    (-0.18f, 0.44f, 0.08f, "#E9A04B"), (-0.1f, 0.48f, 0.07f, "#7A3E22"), (-0.05f, 0.5f, 0.03f, "#FFCC2E"),
                    (-0.01f, 0.5f, 0.04f, "#6BC24A"), (0.03f, 0.46f, 0.04f, "#E8463C"), (0.12f, 0.46f, 0.16f, "#F0A848"),
                };
                // Width and height are halved because a ball is scaled by its radius. The depth of
                // 0.01 keeps the layers almost flat on the poster.
                foreach (var l in layers) Ball(b, Matrix4x4.CreateScale(l.W / 2f, l.H / 2f, 0.01f) * Matrix4x4.CreateTranslation(0, l.Y, 0.05f), Hex(l.C), 16, 6);
                // Five sesame seeds from x = -0.14 to 0.14; the remainder of i by 2 lifts the
                // second and fourth by 0.03. Their depth of 0.062 puts them in front of the bun,
                // which reaches 0.06.
                for (var i = 0; i < 5; i++) Ball(b, Matrix4x4.CreateScale(0.018f, 0.01f, 0.005f) * Matrix4x4.CreateTranslation(-0.14f + i * 0.07f, 0.15f + (i % 2) * 0.03f, 0.062f), Color.White, 8, 4);
                Block(b, new Vector3(0, 0.33f, 0.046f), new Vector3(0.5f, 0.06f, 0.006f), Hex("#FF6F7D"));
                Block(b, new Vector3(0, -0.33f, 0.046f), new Vector3(0.36f, 0.04f, 0.006f), Hex("#7ED3C0"));
                _ = f;
                break;
            }
            default:
            {
                // A sunset landscape in an ornate gold frame, with a little picture light above.
                Block(b, new Vector3(0, 0, 0.025f), new Vector3(1.06f, 0.84f, 0.05f), Brass);
                // The corners are half the frame's size of 1.06 by 0.84, so the balls sit right on
                // them. Resizing the frame means changing these too.
                foreach (var (x, y) in new[] { (-0.53f, -0.42f), (0.53f, -0.42f), (0.53f, 0.42f), (-0.53f, 0.42f) })
                    Sphere(b, new Vector3(x, y, 0.04f), 0.05f, Shade(Brass, 1.08f), ppu, 10, 6);
                var start = b.VertexCount;
                // A grid of eight by eight cells, 0.9 by 0.7 in size, lying 0.002 in front of the
                // frame. Its colour is blended from orange to violet by row; the factor 1.2
                // completes the blend early, so row 4 is at 0.6 and rows 7 and 8 are pure violet.
                b.Surface(8, 8, (i, j) => new Vector3(-0.45f + 0.9f * i / 8f, -0.35f + 0.7f * j / 8f, 0.052f), (i, j, p) =>
                    Mix(Hex("#FF9466"), Hex("#7E6BD8"), MathX.Clamp01(j / 8f * 1.2f)));
                _ = start;
                Ball(b, Matrix4x4.CreateScale(0.1f, 0.1f, 0.005f) * Matrix4x4.CreateTranslation(0.12f, -0.02f, 0.056f), Hex("#FFE45C"), 16, 6);
                // The sun, this hill and the next lie at depths of 0.056, 0.06 and 0.062, so each
                // one covers part of what is behind it.
                Ball(b, Matrix4x4.CreateScale(0.34f, 0.14f, 0.006f) * Matrix4x4.CreateTranslation(-0.18f, -0.3f, 0.06f), Hex("#4FA35A"), 16, 6);
                Ball(b, Matrix4x4.CreateScale(0.3f, 0.11f, 0.006f) * Matrix4x4.CreateTranslation(0.22f, -0.32f, 0.062f), Hex("#3D8A4C"), 16, 6);
                Block(b, new Vector3(0, 0.5f, 0.08f), new Vector3(0.36f, 0.04f, 0.06f), Brass);
                Limb(b, new Vector3(0, 0.44f, 0.005f), new Vector3(0, 0.5f, 0.06f), 0.012f, 0.012f, Brass, Seg(0.012f, 6));
                break;
            }
        }
    }

    // ---- shelves (on the wall's face, out toward +Z) ------------------------------------------------------

    private static void ShelfModel(MeshBuilder b, int level, float ppu)
    {
        int Seg(float radius, int most) => Segments(radius, ppu, most);
        var wood = WoodByLevel[level == 2 ? 1 : level];
        var trim = TrimByLevel[level];
        var rng = new Random(70 + level);
        // One board at level 0, two at levels 1 and 2, three at level 3. The trophy at the end
        // counts on the third.
        var tiers = level == 0 ? 1 : level == 3 ? 3 : 2;
        var len = level == 0 ? 0.9f : 1.2f;
        for (var t = 0; t < tiers; t++)
        {
            // Boards are 0.42 apart from -0.35 upward: -0.35, 0.07 and 0.49. They are centred 0.13
            // out with a depth of 0.26, so their back edge touches the wall.
            var y = -0.35f + t * 0.42f;
            Block(b, new Vector3(0, y, 0.13f), new Vector3(len, 0.04f, 0.26f), level == 2 ? trim : wood);
            foreach (var x in new[] { -len / 2f + 0.12f, len / 2f - 0.12f })
            {
                var bracket = level == 3 ? Brass : level == 0 ? Hex("#7F7B75") : trim;
                Block(b, new Vector3(x, y - 0.08f, 0.01f), new Vector3(0.03f, 0.16f, 0.02f), bracket);
                Block(b, new Vector3(x, y - 0.04f, 0.1f), new Vector3(0.03f, 0.03f, 0.18f), bracket);
            }
            var top = y + 0.02f;
            if (level == 0)
            {
                b.Cylinder(new Vector3(-0.2f, top, 0.13f), 0.06f, 0.14f, Hex("#C9D3D6"), Seg(0.06f, 12));
                b.Cylinder(new Vector3(-0.2f, top, 0.13f), 0.055f, 0.07f, Hex("#6B4A31"), Seg(0.055f, 12));
                // The starter shelf carries a single jar, so the tier is done here and the row of
                // goods below is only for levels 1 to 3.
                continue;
            }
            for (var i = 0; i < (level == 3 ? 4 : 3); i++)
            {
                // Spreads the goods evenly between 0.2 from either end. The divisor is the number
                // of goods less one: three stand at -0.4, 0 and 0.4, four at -0.4, -0.13, 0.13 and
                // 0.4. Change it together with the loop's limit.
                var x = -len / 2f + 0.2f + i * (len - 0.4f) / (level == 3 ? 3 : 2);
                // Rotates jar, mugs and plant so that a tier starts one kind later than the tier
                // below. At level 1 the lower board holds mugs, plant, jar and the upper one
                // plant, jar, mugs.
                var pick = (t + i + level) % 3;
                if (pick == 0)
                {
                    // A jar of beans.
                    b.Cylinder(new Vector3(x, top, 0.13f), 0.07f, 0.18f, Hex("#D8EEF2"), Seg(0.07f, 14));
                    // The beans are 0.005 narrower than the jar and start 0.005 above its base, so
                    // they lie wholly within it.
                    b.Cylinder(new Vector3(x, top + 0.005f, 0.13f), 0.065f, 0.13f, Hex("#5A3320"), Seg(0.065f, 14));
                    b.Cylinder(new Vector3(x, top + 0.18f, 0.13f), 0.072f, 0.03f, level == 3 ? Brass : trim, Seg(0.072f, 14));
                }
                else if (pick == 1)
                {
                    // Mugs in a row.
                    Color[] mugs = { Hex("#FF8FB1"), Hex("#FFD36B"), Hex("#7ED3C0"), Hex("#FFFFFF") };
                    for (var m = 0; m < 2; m++)
                    {
                        // Two neighbours in the list of four, starting at t + level and wrapping
                        // round: level 3 on its second tier starts at index 0, pink, followed by
                        // yellow.
                        var c = mugs[(m + t + level) % mugs.Length];
                        var at = new Vector3(x - 0.06f + m * 0.12f, top, 0.13f);
                        b.Cylinder(at, 0.045f, 0.1f, c, Seg(0.045f, 12));
                        Torus(b, at + new Vector3(0.05f, 0.05f, 0f), 0.025f, 0.008f, c, ppu, 10, 4);
                    }
                }
                else
                {
                    // A small potted plant, trailing over the edge at the top.
                    b.Frustum(new Vector3(x, top, 0.13f), 0.05f, 0.065f, 0.1f, level == 3 ? Hex("#FFF8EE") : Terracotta, Seg(0.065f, 12));
                    // Five balls on a small circle, every second one raised by 0.03. The random
                    // source only varies their shade here, so a changed draw cannot move anything.
                    for (var k = 0; k < 5; k++)
                        Sphere(b, new Vector3(x + 0.05f * MathF.Cos(k * 1.3f), top + 0.13f + 0.03f * (k % 2), 0.13f + 0.05f * MathF.Sin(k * 1.3f)), 0.055f, Shade(Leaf, 0.85f + 0.2f * (float)rng.NextDouble()), ppu, 10, 6);
                    // Only the highest board of levels 2 and 3 gets trailing leaves. Four balls go
                    // down in steps of 0.07 at z = 0.25, by the board's front edge at 0.26.
                    if (t == tiers - 1 && level >= 2)
                        for (var k = 0; k < 4; k++)
                            Sphere(b, new Vector3(x + 0.06f, top - 0.02f - k * 0.07f, 0.25f), 0.03f, Shade(Leaf, 0.9f), ppu, 8, 5);
                }
            }
        }
        if (level == 3)
        {
            // A golden trophy cup on the top tier: best coffee in town.
            var y = -0.35f + 2 * 0.42f + 0.02f;
            b.Cylinder(new Vector3(0.44f, y, 0.13f), 0.05f, 0.03f, Brass, Seg(0.05f, 12));
            b.Cylinder(new Vector3(0.44f, y + 0.03f, 0.13f), 0.012f, 0.08f, Brass, Seg(0.012f, 8));
            // Base, stem and cup are stacked: the base ends at y + 0.03, the stem at y + 0.11, and
            // the cup opens upward from there.
            b.Frustum(new Vector3(0.44f, y + 0.11f, 0.13f), 0.02f, 0.07f, 0.1f, Brass, Seg(0.07f, 14));
        }
    }

    // ---- rugs (flat on the floor) --------------------------------------------------------------------------

    private static void RugModel(MeshBuilder b, int level, float ppu)
    {
        int Seg(float radius, int most) => Segments(radius, ppu, most);
        switch (level)
        {
            case 0:
                Soft(b, new Vector3(0, 0.006f, 0), new Vector3(1.3f, 0.008f, 0.9f), Hex("#B8B0A4"), 10f);
                // The patch tops out at 0.0115, just over the rug's 0.01, and begins below that
                // face, so it lies on the rug without a gap.
                Soft(b, new Vector3(0.2f, 0.0105f, 0.1f), new Vector3(0.3f, 0.002f, 0.2f), Hex("#A39C90"), 4f);
                break;
            case 1:
            {
                // Stripes of cream and terracotta.
                const float w = 2.2f, d = 1.6f;
                for (var i = 0; i < 9; i++)
                {
                    var c = i % 2 == 0 ? Hex("#F3E2C4") : Hex("#D9774B");
                    // Each stripe is a ninth of the width and is placed by its middle: the first
                    // at -0.978, the fifth at 0. As their number is odd, both outer stripes are
                    // cream.
                    Block(b, new Vector3(-w / 2f + w / 9f * (i + 0.5f), 0.006f, 0), new Vector3(w / 9f, 0.008f, d), c);
                }
                break;
            }
            case 2:
            {
                // A round rug of pastel rings.
                Color[] rings = { Hex("#FFF3E2"), Hex("#7ED3C0"), Hex("#FFF3E2"), Hex("#FFD36B"), Hex("#FF8FB1") };
                // Stacked discs, each 0.24 smaller in radius and 0.002 higher than the one before,
                // so only an outer ring of each stays visible. The radii go from 1.3 down to 0.34;
                // a sixth colour would leave just 0.1.
                for (var i = 0; i < rings.Length; i++)
                    b.Cylinder(new Vector3(0, 0.002f + 0.002f * i, 0), 1.3f - i * 0.24f, 0.006f, rings[i], Seg(1.3f - i * 0.24f, 40));
                break;
            }
            default:
            {
                // A rich red rug with a gold border, a diamond pattern and tassels.
                const float w = 2.8f, d = 2.4f;
                Block(b, new Vector3(0, 0.005f, 0), new Vector3(w, 0.008f, d), Hex("#E8B94A"));
                Block(b, new Vector3(0, 0.008f, 0), new Vector3(w - 0.2f, 0.008f, d - 0.2f), Hex("#B8323F"));
                // The layers end at 0.009, 0.012 and 0.0135, and the diamonds at 0.0155. These
                // small steps decide what covers what, so a new layer needs a height of its own.
                Block(b, new Vector3(0, 0.0105f, 0), new Vector3(w - 0.4f, 0.006f, d - 0.4f), Hex("#D2434F"));
                for (var i = -2; i <= 2; i++)
                    for (var j = -2; j <= 2; j++)
                    {
                        // Keeps the cells whose indices add up to an even number, 13 of 25, like
                        // one colour of a chessboard. The test is for not zero because a negative
                        // odd sum leaves -1 in C#, not 1.
                        if ((i + j) % 2 != 0) continue;
                        // The 45 turns each square into a diamond. Sums of -4, 0 and 4 give the
                        // seven gold ones, -2 and 2 the six dark ones, so the colours form
                        // diagonal lines.
                        Block(b, new Vector3(i * 0.46f, 0.0135f, j * 0.4f), new Vector3(0.22f, 0.004f, 0.22f), (i + j) % 4 == 0 ? Hex("#FFE08A") : Hex("#2E3A79"), 45f);
                    }
                // Fourteen tassels on each of the two short ends, with 13 equal gaps from z = -1.1
                // to 1.1. Each is 0.1 long and centred 0.05 beyond the edge, so it begins exactly
                // where the rug stops.
                for (var i = 0; i < 14; i++)
                    foreach (var sx in new[] { -1f, 1f })
                        Block(b, new Vector3(sx * (w / 2f + 0.05f), 0.006f, -d / 2f + 0.1f + i * (d - 0.2f) / 13f), new Vector3(0.1f, 0.008f, 0.03f), Hex("#FFF3E2"));
                break;
            }
        }
    }
}
