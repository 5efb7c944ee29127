/*
 * Paints one of the stage backdrops onto a caller's Backdrop. Paint picks a scene method from the
 * Scenes table by character number, hands it a random source seeded from that same number, and
 * darkens the edges once the scene is done. A scene lays its sky and floor gradient first, then
 * works from far to near, so a later call covers an earlier one and the order of calls is part of
 * the picture. The scenes share the helpers for floors, hills, skylines, clouds and reflections,
 * and the class keeps no changing state of its own. Random values are drawn in sequence, so adding
 * or removing a draw alters what comes after it in that scene.
 */
namespace Posebox.Content.Pictures;

/// <summary>
/// The 27 stage backdrops, one scene for each song: its title says where the song plays (a neon
/// alley, a midnight highway, a candy land, a sky of paper planes, a theatre in a thunderstorm,
/// a city of glass towers...), lit in colours picked to go with its character's. Every scene is
/// a sky, what stands against it and a floor to dance on, painted in the same layers: the floor
/// begins at <see cref="FloorShare"/> of the height, where the figures stand just below.
/// </summary>
internal static class BackdropScenes
{
    /// <summary>Where the floor meets the scene, as a share of the picture's height.</summary>
    public const float FloorShare = 0.6f;

    /// <summary>
    /// The shared shape of the scene methods, which lets Paint call them through a table. A scene
    /// draws into b and takes its variation from random, which is already seeded when it arrives.
    /// </summary>
    private delegate void Scene(Backdrop b, SeededRandom random);

    /// <summary>
    /// The position in this list is the character number given to Paint. That number also goes into
    /// the seed, so moving an entry gives its scene to another character and scatters its random
    /// details differently as well. A new scene added at the end leaves the existing pictures
    /// alone.
    /// </summary>
    private static readonly Scene[] Scenes =
    [
        NeonAlley, MidnightDrive, SugarRush, PaperPlanes, VelvetThunder, CityOfGlass, LemonSkies,
        StaticHeart, MoonlitArcade, BubblegumRiot, CrystalCaves, SkylineShowdown, PixelGarden,
        CherryBoulevard, RainyRooftops, SolarFlare, HoneyAndSmoke, GhostLight, TurboLullaby,
        CoralGroove, CopperComet, FrostLanterns, DesertMirage, RocketParade, VioletHour, TidalEcho,
        FinalEncore,
    ];

    /// <summary>
    /// Valid character numbers run from 0 to Count - 1.
    /// </summary>
    public static int Count => Scenes.Length;

    /// <summary>
    /// A character outside 0 to Count - 1 makes the table lookup throw before anything is drawn.
    /// </summary>
    public static void Paint(int character, Backdrop b)
    {
        // The seed depends on the character alone: character 3 gets 0xBAC60003. Nothing from the
        // clock or from earlier calls enters it, so painting in another order does not change a
        // picture.
        var random = new SeededRandom(0xBAC6_0000UL + (ulong)character, 11);
        Scenes[character](b, random);
        // The vignette has to come last, since it darkens what is already there; shapes drawn
        // after it would stand out at full brightness near the edges.
        b.Vignette(0.45f, 0.45f);
    }

    /// <summary>
    /// Turns a hex colour into the three-channel tuple the drawing calls take. Alpha is dropped,
    /// because opacity is passed to those calls separately.
    /// </summary>
    private static (float R, float G, float B) C(string hex)
    {
        var c = Platform.Color.FromHex(hex);
        return (c.R, c.G, c.B);
    }

    /// <summary>
    /// The converted colour has channels of 0 to 255, so they are divided by 255 to match the 0 to
    /// 1 scale of the other colours here: 204 becomes 0.8.
    /// </summary>
    private static (float R, float G, float B) Hsv(double hue, double saturation, double value)
    {
        var c = Rgba.FromHsv(hue, saturation, value);
        return (c.R / 255f, c.G / 255f, c.B / 255f);
    }

    /// <summary>
    /// The floor line in pixels, with its fraction kept: a height of 600 gives about 360. Code that
    /// works row by row casts it to int to get the first floor row.
    /// </summary>
    private static float Floor(Backdrop b) => b.Height * FloorShare;

    /// <summary>
    /// Lays two gradients in one pass, the sky from top to low and the floor from floorFar to
    /// floorNear. It covers the full height, so it must be the first thing a scene paints.
    /// </summary>
    private static void Sky(Backdrop b, (float R, float G, float B) top, (float R, float G, float B) low, (float R, float G, float B) floorFar, (float R, float G, float B) floorNear)
    {
        var f = FloorShare;
        // The low sky and far floor colours sit only 0.001 of the height apart, less than one row
        // in a picture under 1000 rows tall. That makes a hard horizon; with one stop there
        // instead of two, the sky would run smoothly into the floor.
        b.Gradient([(0f, top), (f - 0.001f, low), (f, floorFar), (1f, floorNear)]);
    }

    /// <summary>
    /// Scatters count small glows between the top edge and bottom. A star takes four draws from
    /// random, so 90 stars use 360, and changing the count shifts the random details painted after
    /// them.
    /// </summary>
    private static void Stars(Backdrop b, SeededRandom random, int count, float bottom, (float R, float G, float B) c)
    {
        for (var i = 0; i < count; i++)
        {
            var x = random.Range(0, b.Width);
            var y = random.Range(0, bottom);
            var size = random.Range(0.5f, 1.6f);
            b.Glow(x, y, size, c, random.Range(0.4f, 1f));
        }
    }

    /// <summary>Perspective from the floor line: for a floor pixel, how far away (0 at the front edge, growing) and where across.</summary>
    private static (float Depth, float Across) OnFloor(Backdrop b, int x, int y)
    {
        // The vanishing line lies 8% of the height above the floor line, so the floor starts a
        // little way in front of it. Depth therefore runs from about 1.25 at the far edge (0.1 /
        // 0.08) to about 0.21 at the bottom row (0.1 / 0.48), whatever the height.
        var horizon = Floor(b) - b.Height * 0.08f;
        // Floor rows are well below the vanishing line, so the minimum of 0.5 matters only for a
        // row at or above it, where the division would otherwise meet zero or turn negative.
        var below = Math.Max(0.5f, y + 0.5f - horizon);
        var depth = b.Height * 0.1f / below;
        // This comes down to the pixel's offset from the centre divided by its rows below the
        // vanishing line. At height 600, 100 pixels right of centre is about 2.06 on the first
        // floor row (100 / 48.5) and 0.35 on the last (100 / 287.5), so lines of equal across meet
        // at the vanishing point.
        return (depth, (x + 0.5f - b.Width / 2f) * depth / (b.Height * 0.1f));
    }

    /// <summary>
    /// Boards running away from the viewer; width is one board in the across units of OnFloor, not
    /// in pixels. The result is opaque and replaces what the floor rows held, so glows, ledges and
    /// reflections on the floor must be painted afterwards.
    /// </summary>
    private static void Planks(Backdrop b, (float R, float G, float B) wood, float width)
    {
        var top = (int)Floor(b);
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            var plank = across / width;
            // A pixel belongs to a seam when it lies close to a whole plank number. The tolerance
            // is 0.1 of a board at the front (0.03 / 0.3) and 0.024 at the far edge (0.03 / 1.25),
            // so seams thin out with distance.
            var seam = MathF.Abs(plank - MathF.Round(plank)) < 0.03f / Math.Max(0.3f, depth) ? 0.55f : 1f;
            var grain = 0.9f + 0.1f * MathF.Sin(plank * 13f + depth * 7f);
            // Light falls off with distance: 0.45 on the first floor row, rising to nearly 1 at
            // the bottom.
            var near = 0.45f + 0.55f * (y - top) / (b.Height - top);
            return (Backdrop.Scale(wood, seam * grain * near), 1f);
        });
    }

    /// <summary>
    /// A chessboard in perspective, opaque like Planks, with size as the tile's width in across
    /// units. Depth has its own factor of 6, so a tile's length is set apart from its width.
    /// </summary>
    private static void Checker(Backdrop b, (float R, float G, float B) a, (float R, float G, float B) c, float size)
    {
        var top = (int)Floor(b);
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            // Floor is used instead of a plain cast, which rounds towards zero and would make the
            // column at the centre twice as wide. With size 0.35 and depth 0.5, across -0.1 gives
            // -1 + 8 = 7, odd, so colour c; across 0.1 gives 0 + 8 = 8, even, so colour a.
            var odd = ((int)MathF.Floor(across / size) + (int)MathF.Floor(depth * 6 / size)) & 1;
            var near = 0.5f + 0.5f * (y - top) / (b.Height - top);
            return (Backdrop.Scale(odd == 0 ? a : c, near), 1f);
        });
    }

    /// <summary>
    /// Glowing lines on plain opaque ground, set out like Checker but coloured at the cell borders
    /// instead of inside the cells.
    /// </summary>
    private static void Grid(Backdrop b, (float R, float G, float B) ground, (float R, float G, float B) line, float size)
    {
        var top = (int)Floor(b);
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            // The distance to the nearest whole number, 0 on a line and at most 0.5 in the middle
            // of a cell; gv does the same along the depth.
            var gu = MathF.Abs(across / size - MathF.Round(across / size));
            var gv = MathF.Abs(depth * 8 / size - MathF.Round(depth * 8 / size));
            // Lines take about 0.056 of a cell at the far edge and 0.136 at the front, so they
            // thicken as they come nearer.
            var width = 0.04f + 0.02f / Math.Max(0.2f, depth);
            var on = gu < width || gv < width * 1.5f ? 1f : 0f;
            // Lines start at a fifth of their strength and reach full strength 30 rows down, which
            // keeps them from merging into a solid band where they crowd together near the
            // horizon.
            var fade = Math.Clamp((y - top) / 30f, 0.2f, 1);
            return (Backdrop.Mix(ground, line, on * fade), 1f);
        });
        // Painted after the opaque floor so that the light along the horizon lies over both the
        // grid and the scene behind it.
        b.Glow(b.Width / 2f, top, b.Width * 0.5f, line, 0.35f, 0.12f);
    }

    /// <summary>
    /// Planks with a warm pool of light in the middle. The glow has to follow, because the planks
    /// would cover it.
    /// </summary>
    private static void Boards(Backdrop b, (float R, float G, float B) wood)
    {
        Planks(b, wood, 0.6f);
        b.Glow(b.Width / 2f, Floor(b) + 70, b.Width * 0.4f, (1f, 0.9f, 0.7f), 0.2f, 0.25f);
    }

    /// <summary>The floor as a mirror of what stands above it, rippled and dimmed.</summary>
    private static void Reflect(Backdrop b, float dim, float ripple)
    {
        // Call this after everything that should be mirrored and after the floor's own surface,
        // which it tints. It reads from the picture itself, so whatever is painted above the floor
        // later is missing from the reflection.
        var top = (int)Floor(b);
        for (var y = top; y < b.Height; y++)
        {
            for (var x = 0; x < b.Width; x++)
            {
                // The sideways shift is zero at the floor line and grows downwards, reaching
                // ripple pixels after 60 rows, so the mirror image joins its original cleanly. It
                // can carry x past the left or right edge, and b.At is relied on to take such
                // positions.
                var wave = MathF.Sin(y * 0.9f + x * 0.05f) * ripple * (y - top) / 60f;
                // With top at 360, row 360 reads row 359 and row 459 reads row 260. The floor is
                // 40% of the height, so the source stays below the top edge, and since it lies
                // above the floor line the reflection never reads its own output.
                var source = b.At((int)(x + wave), 2 * top - y - 1);
                // At 0.75 a quarter of the floor underneath still shows, which is how boards or
                // tiles remain visible through the shine.
                b.Blend(x, y, Backdrop.Scale(source, dim), 0.75f);
            }
        }
    }

    /// <summary>
    /// One ridge made of two sine waves. The bracket ranges from 0.1 to 1, so with baseline f - 12
    /// and height 28 the crest stays between 14.8 and 40 pixels above the floor. The waves argument
    /// is in radians over the picture's width: 5 is about 0.8 of a full swing.
    /// </summary>
    private static void Hills(Backdrop b, SeededRandom random, float baseline, float height, float waves, (float R, float G, float B) c)
    {
        // Both phases are drawn once, before the ridge is traced; drawing them inside the lambda
        // would give neighbouring columns unrelated heights.
        var phase = random.Range(0, 6.28f);
        var phase2 = random.Range(0, 6.28f);
        b.Silhouette(x =>
        {
            var u = x / b.Width;
            // The second wave runs 2.7 times as fast, which is not a whole multiple, so the ridge
            // does not repeat in step with the first.
            return baseline - height * (0.55f + 0.3f * MathF.Sin(u * waves + phase) + 0.15f * MathF.Sin(u * waves * 2.7f + phase2));
        }, Floor(b), c);
    }

    /// <summary>
    /// Fills the width with buildings from left to right, heights from 35% of tallest up to
    /// tallest. The lit argument is the chance that a window is on. A window costs a draw whether
    /// lit or not, so changing sizes also changes the random details that follow.
    /// </summary>
    private static void Skyline(Backdrop b, SeededRandom random, float baseline, float tallest, (float R, float G, float B) c, (float R, float G, float B) window, float lit)
    {
        // Starting up to 20 pixels outside the picture lets the first building be cut by the edge
        // instead of lining up with it.
        var x = -random.Range(0, 20);
        while (x < b.Width)
        {
            var w = random.Range(24, 52);
            var h = random.Range(tallest * 0.35f, tallest);
            // The wall stops 2 pixels short of the next building, leaving a slit that keeps
            // neighbours of one colour apart.
            b.Rect(x, baseline - h, x + w - 2, baseline, c);
            if (random.Chance(0.3f))
            {
                b.Rect(x + w * 0.4f, baseline - h - 12, x + w * 0.45f, baseline - h, c);
            }

            // Windows are 4 by 5 pixels on an 8 by 9 grid. The loop limits end them inside the
            // wall: the last column starts before x + w - 8 and so finishes before x + w - 4,
            // short of the wall's edge at x + w - 2.
            for (var wy = baseline - h + 6; wy < baseline - 6; wy += 9)
            {
                for (var wx = x + 4; wx < x + w - 8; wx += 8)
                {
                    if (random.Chance(lit))
                    {
                        b.Rect(wx, wy, wx + 4, wy + 5, window, random.Range(0.6f, 1f));
                    }
                }
            }

            x += w;
        }
    }

    /// <summary>
    /// A flat ellipse with three discs rising from it. It reaches about 1.25 sizes above y and 0.55
    /// below, so size 28 covers 35 pixels up and 15 down. Where the parts overlap, an alpha below 1
    /// builds up to a denser white.
    /// </summary>
    private static void Cloud(Backdrop b, float x, float y, float size, (float R, float G, float B) c, float alpha = 1)
    {
        b.Ellipse(x, y, size * 1.6f, size * 0.55f, c, alpha);
        b.Disc(x - size * 0.6f, y - size * 0.3f, size * 0.6f, c, alpha);
        b.Disc(x + size * 0.3f, y - size * 0.5f, size * 0.75f, c, alpha);
        b.Disc(x + size * 1.0f, y - size * 0.1f, size * 0.5f, c, alpha);
    }

    private static void Triangle(Backdrop b, float x0, float y0, float x1, float y1, float x2, float y2, (float R, float G, float B) c, float alpha = 1)
    {
        // Polygon takes its corners as one flat run of x, y pairs, so the order here must stay x
        // before y.
        Span<float> points = [x0, y0, x1, y1, x2, y2];
        b.Polygon(points, c, alpha);
    }

    // --- The scenes -------------------------------------------------------------------------

    /// <summary>A night alley between brick walls, neon signs buzzing, the wet ground mirroring them.</summary>
    private static void NeonAlley(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#2a0a3a"), C("#c02a8a"), C("#3a1040"), C("#4a1850"));
        var brick = C("#7a2a6a");
        // Side 0 is the left wall and side 1 its mirror image. Near is the picture's edge and far
        // the point where the back wall begins, at 30% or 70% of the width.
        for (var side = 0; side < 2; side++)
        {
            // A wall on each side, running back to the alley's far end.
            var near = side == 0 ? 0f : b.Width;
            var far = side == 0 ? b.Width * 0.3f : b.Width * 0.7f;
            Span<float> wall = [near, 0, far, f - 170, far, f, near, f + 60];
            b.Polygon(wall, brick);
            for (var row = 0; row < 30; row++)
            {
                // Brick courses are 7 rows apart at the far end but 12.8 at the near end (7 * 0.4
                // + 10), so they fan out towards the viewer. With f at 360, row 0 runs from 76 at
                // the edge to 190, and row 29 from about 447 to 393.
                var y = f - 170 + row * 7f;
                b.Line(near, y * 0.4f + row * 10, far, y, 1f, C("#3a1838"), 0.6f);
            }
        }

        // Closes the alley between the two side walls. The signs that follow are painted over the
        // walls, and a glow in the tube's own colour goes on top of most of them.
        b.Rect(b.Width * 0.3f, f - 170, b.Width * 0.7f, f, C("#24123a"));
        b.Glow(b.Width * 0.5f, f - 60, 60, C("#ff3d8b"), 0.25f);
        var neon = C("#ff2e63");
        var cyan = C("#3df2ff");
        b.Ring(b.Width * 0.16f, f - 150, 26, 5, neon);
        b.Glow(b.Width * 0.16f, f - 150, 30, neon, 0.6f);
        b.Line(b.Width * 0.78f, f - 210, b.Width * 0.92f, f - 210, 5, cyan);
        b.Line(b.Width * 0.78f, f - 190, b.Width * 0.9f, f - 190, 5, cyan);
        b.Glow(b.Width * 0.85f, f - 200, 34, cyan, 0.5f);
        b.Line(b.Width * 0.42f, f - 120, b.Width * 0.58f, f - 120, 4, C("#ffe14d"));
        b.Glow(b.Width * 0.5f, f - 120, 26, C("#ffe14d"), 0.4f);
        Reflect(b, 0.7f, 3f);
        Planks(b, C("#2a1a36"), 9f);
        // The planks just above are opaque, so the wet shine has to be laid over them here, at the
        // end, when the signs it mirrors are finished.
        Reflect(b, 0.45f, 2f);
    }

    /// <summary>A highway at midnight: a big moon, the far city's lights, the road's lane lines rushing in.</summary>
    private static void MidnightDrive(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#050a24"), C("#1c2f6e"), C("#1a1a2a"), C("#2a2a3a"));
        // The stars stop 40 pixels above the floor, which is also the highest point the ridge
        // below can reach (12 + 28).
        Stars(b, random, 90, f - 40, (1f, 1f, 1f));
        b.Disc(b.Width * 0.72f, f - 230, 40, C("#f4f1dc"));
        b.Disc(b.Width * 0.72f + 12, f - 238, 9, C("#d8d4bc"));
        b.Glow(b.Width * 0.72f, f - 230, 60, C("#8aa0ff"), 0.35f);
        Hills(b, random, f - 12, 28, 5, C("#0d1436"));
        for (var i = 0; i < 60; i++)
        {
            // Every third light is red and the rest amber: 20 and 40 of the 60.
            b.Glow(random.Range(0, b.Width), f - random.Range(2, 12), 1.2f, i % 3 == 0 ? C("#ff5a5f") : C("#ffd58a"), 0.8f);
        }

        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            // Dashes are cut by depth, not by rows, so perspective makes them long in front and
            // short far away. One dash and its gap take 0.157 of depth, which leaves between six
            // and seven pairs along the road.
            var dash = MathF.Sin(depth * 40f) > 0 ? 1f : 0f;
            // Taking the absolute value of across first draws both sides with one test. At height
            // 600 the lane line at 0.35 is about 17 pixels from the centre on the first floor row
            // and about 101 on the last. The outer lines at 1.1 are unbroken because they ignore
            // dash.
            var lane = MathF.Abs(MathF.Abs(across) - 0.35f) < 0.02f ? dash : 0f;
            var edge = MathF.Abs(MathF.Abs(across) - 1.1f) < 0.03f ? 1f : 0f;
            var line = Math.Max(lane, edge);
            return (Backdrop.Mix(C("#22222e"), C("#ffe9a8"), line * 0.85f), 1f);
        });
        b.Glow(b.Width / 2f, f, b.Width * 0.45f, C("#c9d3ff"), 0.15f, 0.15f);
    }

    /// <summary>A candy land: a pink sky, lollipop trees, a floor of pink and white checks, sprinkles in the air.</summary>
    private static void SugarRush(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#ffb3dc"), C("#ffe0f0"), C("#ff8cc6"), C("#ff6fb5"));
        Hills(b, random, f - 10, 40, 7, C("#ffc9e6"));
        for (var i = 0; i < 5; i++)
        {
            // Stems stand at 8, 29, 50, 71 and 92% of the width, moved by up to 8 pixels. The stem
            // is drawn before the candy so that the disc covers its upper end.
            var x = b.Width * (0.08f + 0.21f * i) + random.Range(-8, 8);
            var y = f - random.Range(70, 140);
            b.Line(x, y, x, f, 5, C("#fff6fb"));
            var candy = i % 2 == 0 ? C("#ff4fa3") : C("#6ff2c8");
            b.Disc(x, y, 26, candy);
            b.Ring(x, y, 15, 5, C("#fff6fb"));
            b.Ring(x, y, 6, 4, C("#fff6fb"));
        }

        for (var i = 0; i < 90; i++)
        {
            var x = random.Range(0, b.Width);
            var y = random.Range(0, f - 20);
            // Half a turn is enough for the angle, since a short stroke looks the same when turned
            // right round.
            var a = random.Range(0, 3.14f);
            var c = random.Pick([C("#ff4fa3"), C("#6ff2c8"), C("#ffe14d"), C("#7a9bff")]);
            b.Line(x, y, x + MathF.Cos(a) * 5, y + MathF.Sin(a) * 5, 2.2f, c);
        }

        Checker(b, C("#fff0f7"), C("#ff7ac8"), 0.35f);
    }

    /// <summary>A blue morning with puffy clouds and paper planes gliding over a green hill.</summary>
    private static void PaperPlanes(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#3d8fe0"), C("#bfe4ff"), C("#7cc46a"), C("#4e9a46"));
        b.Glow(b.Width * 0.2f, f - 250, 60, C("#fff8d8"), 0.5f);
        for (var i = 0; i < 6; i++)
        {
            Cloud(b, random.Range(0, b.Width), random.Range(f - 280, f - 90), random.Range(14, 28), (1f, 1f, 1f), 0.95f);
        }

        for (var i = 0; i < 5; i++)
        {
            var x = random.Range(30, b.Width - 30);
            var y = random.Range(f - 260, f - 60);
            var s = random.Range(16, 26);
            // Both triangles share the tail and the nose; the second is narrower and greyer and
            // reads as the shaded fold. The faint line after them lies behind the tail, as the
            // plane points right.
            Triangle(b, x - s, y, x + s * 1.3f, y - s * 0.35f, x - s * 0.2f, y + s * 0.45f, (1f, 1f, 1f));
            Triangle(b, x - s, y, x + s * 1.3f, y - s * 0.35f, x - s * 0.1f, y + s * 0.15f, C("#d8e4f0"));
            b.Line(x - s * 3.5f, y + s * 0.5f, x - s * 1.2f, y + s * 0.1f, 1, (1f, 1f, 1f), 0.6f);
        }

        Hills(b, random, f + 4, 24, 4, C("#8fd27a"));
        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            // The stripes depend on across alone, so they run away from the viewer and close in
            // towards the vanishing point.
            var stripe = MathF.Sin(across * 5f) > 0 ? 1f : 0.86f;
            return (Backdrop.Scale(C("#5fae52"), stripe * (0.8f + 0.2f * (y - top) / (b.Height - top))), 1f);
        });
    }

    /// <summary>A theatre in a storm: heavy velvet curtains, thunderclouds behind, a bolt of lightning, dark boards.</summary>
    private static void VelvetThunder(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#120822"), C("#3a1a5a"), C("#24142e"), C("#3a2436"));
        for (var i = 0; i < 9; i++)
        {
            Cloud(b, random.Range(-20, b.Width + 20), random.Range(f - 300, f - 140), random.Range(20, 34), C("#2a1840"), 0.95f);
        }

        // The bolt is a walk of six strokes, each starting where the one before ended. A step
        // falls 28 to 44 pixels, 168 to 264 in all, so from f - 320 it ends between f - 152 and f
        // - 56 and does not touch the floor.
        var x = b.Width * 0.55f;
        var y = f - 320;
        for (var i = 0; i < 6; i++)
        {
            var nx = x + random.Range(-22, 22);
            var ny = y + random.Range(28, 44);
            b.Line(x, y, nx, ny, 4, C("#f4ecff"));
            b.Glow(nx, ny, 14, C("#b08aff"), 0.4f);
            x = nx;
            y = ny;
        }

        var velvet = C("#9a1a3a");
        for (var side = 0; side < 2; side++)
        {
            for (var fold = 0; fold < 5; fold++)
            {
                // Folds are spaced 14 pixels apart but drawn 16 wide, so they overlap and no sky
                // shows between them. Fold 0 is the outermost on both sides.
                var x0 = side == 0 ? fold * 14f : b.Width - (fold + 1) * 14f;
                var shade = 0.55f + 0.45f * ((fold + side) % 2);
                // The foot of a fold moves outwards by 4 pixels per fold, so the curtain narrows
                // downwards: on the left, fold 4 spans 56 to 72 at the top and 40 to 56 at the
                // floor.
                Span<float> curtain = [x0, 0, x0 + 16, 0, x0 + 16 + (side == 0 ? -fold * 4 : fold * 4), f, x0 + (side == 0 ? -fold * 4 : fold * 4), f];
                b.Polygon(curtain, Backdrop.Scale(velvet, shade));
            }
        }

        // The valance is painted after the side curtains so that it hides their tops. Its
        // scalloped hem is nine discs, 44 pixels apart, which reach 396 pixels across.
        b.Rect(0, 0, b.Width, 140, Backdrop.Scale(velvet, 0.6f));
        for (var k = 0; k < 9; k++)
        {
            b.Disc(k * 44f + 22, 140, 22, Backdrop.Scale(velvet, 0.6f));
        }
        Planks(b, C("#3a2230"), 0.55f);
    }

    /// <summary>Glass towers catching the light, bright sky between them, a glossy floor.</summary>
    private static void CityOfGlass(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#7fe3ff"), C("#e6fbff"), C("#bde9f2"), C("#8ccfe0"));
        var x = -10f;
        while (x < b.Width)
        {
            var w = random.Range(34, 60);
            var h = random.Range(150, 330);
            // Only the hue (175 to 200) and the brightness vary, which keeps the towers in one
            // family of blue-greens.
            var glass = Hsv(185 + random.Range(-10, 15), 0.45, random.Range(0.75f, 0.95f));
            // At 0.85 some sky shows through the glass, and since towers are set 2 to 10 pixels
            // apart they do not darken one another.
            b.Rect(x, f - h, x + w, f, glass, 0.85f);
            for (var s = 0; s < 3; s++)
            {
                var sx = x + w * (0.2f + 0.3f * s);
                b.Line(sx, f - h, sx + 14, f - h + 60, 3, (1f, 1f, 1f), 0.45f);
            }

            for (var band = f - h + 12; band < f; band += 16)
            {
                b.Line(x, band, x + w, band, 1, C("#4aa8c0"), 0.5f);
            }

            x += w + random.Range(2, 10);
        }

        Checker(b, C("#d8f4fa"), C("#a6dbe8"), 0.5f);
        // A ripple of 0.5 barely bends the image, so the tiles look polished where a larger value
        // would look wet.
        Reflect(b, 0.85f, 0.5f);
    }

    /// <summary>A lemon-yellow sky with a great sun throwing its rays over green fields.</summary>
    private static void LemonSkies(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#ffd23f"), C("#fff6b0"), C("#9bd35a"), C("#5aa63a"));
        var cx = b.Width * 0.5f;
        var cy = f - 200;
        b.Each(0, (int)f, (px, py) =>
        {
            var a = MathF.Atan2(py - cy, px - cx);
            // Twelve rays, one every 30 degrees; the threshold of 0.2 makes a ray about 13 degrees
            // wide, narrower than the gap. Twelve is a whole number, so the pattern joins up where
            // Atan2 jumps from pi to -pi. Between rays the opacity is 0 and the sky stays as it
            // was.
            var ray = MathF.Sin(a * 12) > 0.2f ? 0.18f : 0f;
            return ((1f, 1f, 0.85f), ray);
        });
        // The disc comes after the rays so that it covers the point where they all meet.
        b.Disc(cx, cy, 52, C("#fff1a0"));
        b.Ring(cx, cy, 52, 6, C("#ffc21f"));
        b.Glow(cx, cy, 70, C("#fff8c0"), 0.4f);
        for (var i = 0; i < 4; i++)
        {
            Cloud(b, random.Range(0, b.Width), random.Range(f - 300, f - 80), random.Range(14, 22), (1f, 1f, 0.97f), 0.9f);
        }

        Hills(b, random, f - 6, 30, 6, C("#b4e06a"));
        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            // The furrows follow depth, so they lie across the view and grow narrower towards the
            // horizon.
            var row = MathF.Sin(depth * 30f) > 0 ? 1f : 0.85f;
            return (Backdrop.Scale(C("#7cc24a"), row * (0.75f + 0.25f * (y - top) / (b.Height - top))), 1f);
        });
    }

    /// <summary>A screen of static with a great broken heart across it, scanlines, a red grid floor.</summary>
    private static void StaticHeart(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#1a0408"), C("#3a0a14"), C("#14040a"), C("#24060e"));
        b.Each(0, (int)f, (x, y) =>
        {
            // The static comes from Hash instead of random, so it is tied to the pixel's position
            // and takes nothing from the random sequence.
            var noise = Hash(x, y) * 0.25f;
            // Every fourth row is a scanline, laid on at 0.455 instead of 0.35.
            var scan = (y & 3) == 0 ? 0.35f : 0f;
            return ((noise + 0.2f, noise * 0.5f, noise * 0.6f), 0.35f + scan * 0.3f);
        });
        var cx = b.Width / 2f;
        var cy = f - 190;
        // The heart, two discs over a triangle, is painted three times: cyan 6 pixels to the left,
        // solid red in place, then white 6 pixels to the right. The outer two are at 0.45, which
        // leaves coloured fringes like a badly tuned screen.
        for (var pass = 0; pass < 3; pass++)
        {
            var shift = (pass - 1) * 6f;
            var c = pass switch { 0 => C("#3dd6ff"), 1 => C("#ff2a4a"), _ => C("#ffffff") };
            var alpha = pass == 1 ? 1f : 0.45f;
            b.Disc(cx - 36 + shift, cy - 20, 40, c, alpha);
            b.Disc(cx + 36 + shift, cy - 20, 40, c, alpha);
            Triangle(b, cx - 74 + shift, cy - 4, cx + 74 + shift, cy - 4, cx + shift, cy + 86, c, alpha);
        }

        // The crack through it.
        b.Line(cx + 4, cy - 46, cx - 10, cy, 5, C("#1a0408"));
        // The crack uses the sky's top colour and must follow the three hearts. Its strokes share
        // end points, so moving one end means moving the start of the next.
        b.Line(cx - 10, cy, cx + 12, cy + 30, 5, C("#1a0408"));
        b.Line(cx + 12, cy + 30, cx - 2, cy + 70, 5, C("#1a0408"));
        b.Glow(cx, cy, 90, C("#ff2a4a"), 0.3f);
        Grid(b, C("#1a0408"), C("#ff2a4a"), 0.4f);
    }

    /// <summary>An arcade under the moon: cabinets with glowing screens, pixel stars, a neon checked floor.</summary>
    private static void MoonlitArcade(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#0c0626"), C("#3a1f6b"), C("#140a30"), C("#1f1244"));
        for (var i = 0; i < 50; i++)
        {
            // Casting to int puts the stars on whole pixels, so they come out as crisp 2 by 2
            // squares.
            var x = (int)random.Range(0, b.Width);
            var y = (int)random.Range(0, f - 120);
            b.Rect(x, y, x + 2, y + 2, random.Chance(0.3f) ? C("#3dffe0") : C("#ffffff"));
        }

        b.Disc(b.Width * 0.25f, f - 250, 36, C("#eae6ff"));
        b.Glow(b.Width * 0.25f, f - 250, 50, C("#a08aff"), 0.4f);
        for (var i = 0; i < 4; i++)
        {
            // Cabinets are 62 wide and 88 apart. Even with two neighbours moved 6 pixels towards
            // each other, 14 pixels remain between them.
            var x = 18 + i * 88f + random.Range(-6, 6);
            var h = random.Range(120, 150);
            var cabinet = C("#241a4a");
            b.Rect(x, f - h, x + 62, f, cabinet);
            b.Rect(x + 8, f - h + 20, x + 54, f - h + 62, i % 2 == 0 ? C("#3dffe0") : C("#ff4fd8"), 0.9f);
            // The glow repeats the screen's choice of colour from the line above; the two
            // conditions have to stay the same.
            b.Glow(x + 31, f - h + 41, 28, i % 2 == 0 ? C("#3dffe0") : C("#ff4fd8"), 0.35f);
            b.Rect(x, f - h, x + 62, f - h + 12, C("#ff4fd8"), 0.8f);
            b.Disc(x + 20, f - h + 80, 5, C("#ff5a5f"));
            b.Disc(x + 40, f - h + 84, 5, C("#ffe14d"));
        }

        Checker(b, C("#1f1244"), C("#3a1f8b"), 0.45f);
        b.Glow(b.Width / 2f, f, b.Width * 0.5f, C("#ff4fd8"), 0.2f, 0.1f);
    }

    /// <summary>Bubbles everywhere over a lilac sky, confetti, a floor of pastel tiles.</summary>
    private static void BubblegumRiot(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#8a9bff"), C("#d6c8ff"), C("#9be8d8"), C("#6fd8c0"));
        for (var i = 0; i < 28; i++)
        {
            var x = random.Range(0, b.Width);
            var y = random.Range(0, f - 10);
            var r = random.Range(8, 34);
            var c = random.Chance(0.5f) ? C("#ff8fd8") : C("#ffb3e6");
            // A bubble is a see-through disc, a stronger rim and a white highlight up and to the
            // left. The highlight is scaled by r, so it stays inside the rim at any size.
            b.Disc(x, y, r, c, 0.55f);
            b.Ring(x, y, r, 2, C("#ff5fb8"), 0.7f);
            b.Disc(x - r * 0.35f, y - r * 0.35f, r * 0.22f, (1f, 1f, 1f), 0.8f);
        }

        for (var i = 0; i < 60; i++)
        {
            var x = random.Range(0, b.Width);
            var y = random.Range(0, f);
            b.Rect(x, y, x + 4, y + 3, random.Pick([C("#ffe14d"), C("#6ff2c8"), C("#7a5cff"), C("#ff4fa3")]));
        }

        Checker(b, C("#7ae8d0"), C("#b3f2e6"), 0.4f);
    }

    /// <summary>A cave: stalactites overhead, crystals glowing from the walls and the floor of stone.</summary>
    private static void CrystalCaves(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#060814"), C("#1a1f44"), C("#181a2a"), C("#262838"));
        b.Glow(b.Width / 2f, f - 120, 120, C("#3a4a9a"), 0.35f);
        for (var i = 0; i < 14; i++)
        {
            var x = random.Range(0, b.Width);
            var w = random.Range(10, 26);
            var h = random.Range(60, 200);
            // The wide side sits on the top edge and the tip, a few pixels off centre, points
            // down.
            Triangle(b, x - w, 0, x + w, 0, x + random.Range(-4, 4), h, C("#10122a"));
        }

        for (var i = 0; i < 11; i++)
        {
            // Even crystals go to the left 30% of the width and odd ones to the right 30%, so the
            // middle stays open.
            var left = i % 2 == 0;
            var x = left ? random.Range(0, b.Width * 0.3f) : random.Range(b.Width * 0.7f, b.Width);
            var y = random.Range(f - 260, f);
            var h = random.Range(30, 80);
            var w = random.Range(8, 16);
            var c = random.Chance(0.5f) ? C("#45d1c8") : C("#9b7bff");
            var lean = random.Range(-10, 10);
            // The five corners go up one side and down the other. The lean is applied more
            // strongly the higher a corner lies, in full at the tip and not at all at the base, so
            // the crystal tilts from its foot.
            Span<float> shard = [x - w, y, x - w * 0.5f + lean * 0.7f, y - h * 0.8f, x + lean, y - h, x + w * 0.6f + lean * 0.6f, y - h * 0.75f, x + w, y];
            b.Polygon(shard, c, 0.9f);
            b.Line(x + lean * 0.4f, y - h * 0.9f, x - w * 0.2f, y - 4, 2, (1f, 1f, 1f), 0.5f);
            b.Glow(x, y - h / 2, h * 0.5f, c, 0.3f);
        }

        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            // Whole-number cells give one brightness, 0.75 to 1, to each stone. Adding 100 keeps
            // the first number positive while across is above about -16.7; a cast rounds towards
            // zero, so without it the stones at the centre would be twice as wide.
            var stone = 0.75f + 0.25f * Hash((int)(across * 6 + 100), (int)(depth * 10));
            return (Backdrop.Scale(C("#2e3048"), stone), 1f);
        });
        b.Glow(b.Width / 2f, f + 40, b.Width * 0.4f, C("#45d1c8"), 0.18f, 0.3f);
    }

    /// <summary>A city skyline at dusk, lit windows by the hundred, seen from a rooftop.</summary>
    private static void SkylineShowdown(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#1a1030"), C("#ff7a3a"), C("#2a2630"), C("#3a3440"));
        b.Disc(b.Width * 0.5f, f - 60, 70, C("#ffb45a"), 0.8f);
        b.Glow(b.Width * 0.5f, f - 60, 90, C("#ff9a4a"), 0.4f);
        // The far row of buildings is taller, 84 to 240 pixels, and painted first; the nearer one,
        // 52 to 150 and darker, goes in front. Swapped, the tall row would bury most of the short
        // one.
        Skyline(b, random, f, 240, C("#1f1a2e"), C("#ffd58a"), 0.35f);
        Skyline(b, random, f, 150, C("#120e1c"), C("#7dffcf"), 0.25f);
        Planks(b, C("#3a3440"), 1.2f);
        // The ledge lies on the first floor rows and would be lost under the opaque planks if it
        // were painted earlier.
        b.Rect(0, f, b.Width, f + 6, C("#5a5060"));
    }

    /// <summary>A garden made of pixels: blocky clouds, blocky flowers, a lawn of big square tiles.</summary>
    private static void PixelGarden(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        // The flowers divide this by 2, 3 and 4 in whole numbers, so a new value should be a
        // multiple of 12 to keep their parts even.
        const int Cell = 12;
        Sky(b, C("#ff8ac8"), C("#ffe08a"), C("#5cc44a"), C("#3a9a34"));
        b.Rect(b.Width * 0.62f, f - 230, b.Width * 0.62f + Cell * 5, f - 230 + Cell * 5, C("#fff6c0"));
        for (var i = 0; i < 5; i++)
        {
            // Dividing, cutting off the fraction and multiplying again snaps to the block grid:
            // 100 becomes 8 and then 96.
            var x = (int)(random.Range(0, b.Width) / Cell) * Cell;
            var y = (int)(random.Range(0, f - 160) / Cell) * Cell;
            b.Rect(x, y, x + Cell * 5, y + Cell, (1f, 1f, 1f));
            b.Rect(x + Cell, y - Cell, x + Cell * 3, y, (1f, 1f, 1f));
        }

        for (var i = 0; i < 10; i++)
        {
            var x = (int)(random.Range(0, b.Width) / Cell) * Cell;
            var h = Cell * (int)random.Range(2, 7);
            var y = (int)f - h;
            b.Rect(x + Cell / 3, y, x + Cell * 2 / 3, f, C("#2f8a2a"));
            var petal = random.Pick([C("#ff6fae"), C("#ffe14d"), C("#ff8a3d"), C("#b07bff")]);
            // A bar 24 wide and one 36 tall cross to make the bloom, and the pale square goes on
            // last as its centre.
            b.Rect(x - Cell / 2, y - Cell, x + Cell + Cell / 2, y, petal);
            b.Rect(x, y - Cell * 2, x + Cell, y + Cell, petal);
            b.Rect(x + Cell / 4, y - Cell * 3 / 4, x + Cell * 3 / 4, y - Cell / 4, C("#fff1a0"));
        }

        b.Each((int)f, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            var odd = ((int)MathF.Floor(across * 3) + (int)MathF.Floor(depth * 6)) & 1;
            return (odd == 0 ? C("#5cc44a") : C("#4ab040"), 1f);
        });
    }

    /// <summary>A boulevard at night under cherry trees in bloom, petals falling, lamps along a cobbled street.</summary>
    private static void CherryBoulevard(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#140a24"), C("#4a1a3a"), C("#2a2030"), C("#3a2a3a"));
        Stars(b, random, 40, f - 150, (1f, 0.9f, 0.95f));
        for (var i = 0; i < 4; i++)
        {
            // Trees stand at about 10, 37, 64 and 91% of the width. Seven discs scattered around
            // the top of the trunk make the crown and cover its end.
            var x = b.Width * (0.1f + 0.27f * i) + random.Range(-10, 10);
            b.Line(x, f, x + random.Range(-6, 6), f - 130, 8, C("#3a2018"));
            for (var k = 0; k < 7; k++)
            {
                b.Disc(x + random.Range(-42, 42), f - 140 + random.Range(-34, 30), random.Range(18, 30), k % 2 == 0 ? C("#ff9ec8") : C("#ffc2dc"), 0.92f);
            }
        }

        for (var i = 0; i < 2; i++)
        {
            var x = b.Width * (0.25f + 0.5f * i);
            b.Line(x, f, x, f - 100, 3, C("#1a1420"));
            b.Disc(x, f - 104, 7, C("#fff1c0"));
            b.Glow(x, f - 104, 30, C("#ffd58a"), 0.5f);
        }

        for (var i = 0; i < 60; i++)
        {
            b.Ellipse(random.Range(0, b.Width), random.Range(0, b.Height), 3, 1.8f, C("#ffb3d4"), 0.85f);
        }

        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            // Odd courses are moved by half a stone so that joints do not line up. At depth 0.6
            // the course is 4 and stays put; at 0.7 it is 5 and shifts.
            var cu = across * 4 + (((int)MathF.Floor(depth * 8)) & 1) * 0.5f;
            // Joints are where either coordinate comes near a whole number, and they are dimmed to
            // 0.6.
            var edge = MathF.Abs(cu - MathF.Round(cu)) < 0.07f || MathF.Abs(depth * 8 - MathF.Round(depth * 8)) < 0.06f ? 0.6f : 1f;
            return (Backdrop.Scale(C("#4a3a4a"), edge), 1f);
        });
    }

    /// <summary>Rooftops in the rain: pitched roofs and chimneys against a grey-blue night, rain streaks, puddles.</summary>
    private static void RainyRooftops(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#2a4a60"), C("#8aa8b8"), C("#3a5468"), C("#4a6478"));
        var x = -20f;
        while (x < b.Width)
        {
            var w = random.Range(50, 80);
            var h = random.Range(60, 140);
            var roof = C("#22303e");
            b.Rect(x, f - h, x + w, f, C("#2e4050"));
            Triangle(b, x - 6, f - h, x + w + 6, f - h, x + w / 2, f - h - w * 0.45f, roof);
            // The chimney starts inside the roof and, having the same colour, merges with it. At
            // 70% of the width the roof is roughly 0.27w high and the chimney reaches 0.4w, so its
            // upper part stands clear of the slope.
            b.Rect(x + w * 0.7f, f - h - w * 0.4f, x + w * 0.8f, f - h - w * 0.1f, roof);
            if (random.Chance(0.6f))
            {
                b.Rect(x + w * 0.3f, f - h * 0.6f, x + w * 0.45f, f - h * 0.4f, C("#ffd58a"), 0.9f);
            }

            x += w + random.Range(6, 20);
        }

        for (var i = 0; i < 160; i++)
        {
            var rx = random.Range(0, b.Width);
            var ry = random.Range(0, b.Height);
            b.Line(rx, ry, rx - 3, ry + 12, 1, C("#a8c0e8"), 0.45f);
        }

        Planks(b, C("#4a6478"), 1.4f);
        // Laid over the finished planks, so that houses and rain in the picture show up again as
        // puddles.
        Reflect(b, 0.5f, 2f);
    }

    /// <summary>Space around a blazing sun: flares arching off it, stars, a metal deck.</summary>
    private static void SolarFlare(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#0a0208"), C("#3a0a06"), C("#2a2a30"), C("#3a3a44"));
        Stars(b, random, 70, f, (1f, 0.95f, 0.9f));
        var cx = b.Width * 0.5f;
        var cy = f - 150;
        b.Glow(cx, cy, 110, C("#ff6a2e"), 0.6f);
        b.Disc(cx, cy, 80, C("#ffb52e"));
        b.Disc(cx, cy, 64, C("#ffe27a"), 0.8f);
        for (var i = 0; i < 6; i++)
        {
            var a = random.Range(0, 6.28f);
            // The same radius as the sun's disc, so that flares start and end on its rim; change
            // the two together.
            var r0 = 80f;
            var r1 = random.Range(110, 150);
            // Two strokes make one flare: out from the rim at angle a to r1 at a + 0.2, then back
            // to the rim at a + 0.45. The return leg covers the wider angle, so the flare leans.
            b.Line(cx + MathF.Cos(a) * r0, cy + MathF.Sin(a) * r0, cx + MathF.Cos(a + 0.2f) * r1, cy + MathF.Sin(a + 0.2f) * r1, 6, C("#ff8a1f"), 0.8f);
            b.Line(cx + MathF.Cos(a + 0.2f) * r1, cy + MathF.Sin(a + 0.2f) * r1, cx + MathF.Cos(a + 0.45f) * r0, cy + MathF.Sin(a + 0.45f) * r0, 6, C("#ff8a1f"), 0.8f);
        }

        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            var gu = MathF.Abs(across * 3 - MathF.Round(across * 3)) < 0.04f;
            var gv = MathF.Abs(depth * 6 - MathF.Round(depth * 6)) < 0.05f;
            var plate = 0.7f + 0.3f * ((((int)MathF.Floor(across * 3) + (int)MathF.Floor(depth * 6)) & 1));
            // A seam takes 0.5 whatever plate it borders; elsewhere plates alternate between 0.7
            // and 1.
            return (Backdrop.Scale(C("#4a4a56"), gu || gv ? 0.5f : plate), 1f);
        });
        b.Glow(cx, f + 20, 140, C("#ff8a1f"), 0.25f, 0.3f);
    }

    /// <summary>A warm lounge: a wall of honeycomb, smoke curling in the lamplight, a polished wooden floor.</summary>
    private static void HoneyAndSmoke(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#2a1606"), C("#7a4a14"), C("#3a2410"), C("#5a3a1a"));
        b.Each(0, (int)f, (x, y) =>
        {
            // Hexagons: the distance to the nearest cell centre on a hexagonal lattice.
            const float Size = 22;
            var q = x / (Size * 1.5f);
            var col = MathF.Floor(q);
            // Columns are 33 pixels apart and cells 38.1 high. Odd columns are moved up by half a
            // cell, 19.05, which is added when finding the row and taken off again for the centre.
            var offset = ((int)col & 1) == 0 ? 0 : Size * 0.866f;
            var row = MathF.Floor((y + offset) / (Size * 1.732f));
            var cx = (col + 0.5f) * Size * 1.5f;
            var cy = (row + 0.5f) * Size * 1.732f - offset;
            // This measure is equal along the sides of a hexagon, and beyond 15.84 the pixel
            // counts as wall. Pixel (16, 19) is almost at its centre (16.5, 19.05) and stays
            // clear, while (16, 2) is 17.05 above that centre and becomes wall.
            var d = MathF.Max(MathF.Abs(x - cx) * 0.866f + MathF.Abs(y - cy) * 0.5f, MathF.Abs(y - cy));
            var edge = d > Size * 0.72f ? 1f : 0f;
            return (C("#2a1606"), edge * 0.7f);
        });
        for (var i = 0; i < 3; i++)
        {
            var x = b.Width * (0.2f + 0.3f * i);
            // Each lamp hangs 20 pixels lower than the one to its left; the same i * 20 appears
            // for cord, bulb and glow and keeps them together.
            b.Line(x, 0, x, f - 220 + i * 20, 2, C("#1a0e04"));
            b.Disc(x, f - 215 + i * 20, 12, C("#ffcf5a"));
            b.Glow(x, f - 210 + i * 20, 50, C("#ffb000"), 0.5f);
        }

        for (var i = 0; i < 14; i++)
        {
            var x = random.Range(0, b.Width);
            var y = random.Range(f - 280, f - 20);
            b.Glow(x, y, random.Range(18, 36), C("#c8b8a8"), 0.18f, 0.5f);
        }

        Planks(b, C("#6a4218"), 0.8f);
        Reflect(b, 0.35f, 1f);
    }

    /// <summary>A misty wood at night: dark trunks, bands of fog, pale lights drifting between the trees.</summary>
    private static void GhostLight(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#041210"), C("#2a5a50"), C("#1c3a34"), C("#2a4a44"));
        b.Disc(b.Width * 0.7f, f - 260, 26, C("#e8f2ff"), 0.9f);
        // Layer 0 holds thin, paler trunks and layer 1 trunks up to twice as wide and darker. Fog
        // follows each layer, so the far trees are veiled twice and the near ones once.
        for (var layer = 0; layer < 2; layer++)
        {
            for (var i = 0; i < 7; i++)
            {
                var x = random.Range(0, b.Width);
                var w = random.Range(6, 16) * (layer + 1);
                var c = layer == 0 ? C("#183a34") : C("#0a1c18");
                b.Rect(x - w / 2, 0, x + w / 2, f, c);
                b.Line(x, f - random.Range(120, 250), x + random.Range(-40, 40), f - random.Range(200, 320), 3 + layer * 2, c);
            }

            b.Each((int)(f - 110 + layer * 50), (int)f, (x, y) => ((0.75f, 0.95f, 0.88f), 0.14f * (0.5f + 0.5f * MathF.Sin(x * 0.03f + y * 0.05f + layer))));
        }

        for (var i = 0; i < 9; i++)
        {
            var x = random.Range(20, b.Width - 20);
            var y = random.Range(f - 240, f - 30);
            b.Glow(x, y, 8, C("#bfffe6"), 0.9f);
            b.Disc(x, y, 3, (1f, 1f, 1f));
        }

        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            var mist = 0.8f + 0.2f * MathF.Sin(across * 4 + depth * 3);
            return (Backdrop.Scale(C("#2a4a44"), mist), 1f);
        });
        // Mist spilling onto the ground, from 0.2 at the floor line to nothing 50 rows down. It
        // must follow the opaque floor.
        b.Each(top, top + 50, (x, y) => ((0.8f, 0.88f, 0.95f), 0.2f * (1 - (y - top) / 50f)));
    }

    /// <summary>A synthwave night: a striped sun setting behind a grid that races to the horizon, speed lines above.</summary>
    private static void TurboLullaby(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#12042a"), C("#ff4a8a"), C("#12042a"), C("#1a0636"));
        Stars(b, random, 60, f - 140, (1f, 1f, 1f));
        var cx = b.Width / 2f;
        var cy = f - 60;
        // The sun is built one row at a time so that rows can be left out for the stripes. It
        // spans 150 rows, from 90 above its centre down to the floor.
        for (var y = (int)(cy - 90); y < f; y++)
        {
            var band = (int)((y - (cy - 90)) / 12f);
            // In each strip of 12 rows the last ones are skipped, 1.3 more per strip. In band 5
            // the limit is 12 - 6.5 = 5.5, so rows 60 to 65 are drawn and 66 to 71 left out. From
            // band 10 the limit is below zero and nothing more is drawn.
            var gap = (y - (cy - 90)) % 12 > 12 - band * 1.3f;
            if (gap)
            {
                continue;
            }

            // Half the width of a circle of radius 90 at this row. The first row is rounded up the
            // picture and can lie just outside the circle, where Max keeps the root from becoming
            // NaN.
            var half = MathF.Sqrt(Math.Max(0, 90 * 90 - (y - cy) * (y - cy)));
            var c = Backdrop.Mix(C("#ffe14d"), C("#ff3a6a"), (y - (cy - 90)) / 150f);
            b.Rect(cx - half, y, cx + half, y + 1, c);
        }

        for (var i = 0; i < 14; i++)
        {
            var y = random.Range(20, f - 170);
            // Starting as far as 40 pixels outside lets streaks enter from the left edge.
            var x = random.Range(-40, b.Width);
            b.Line(x, y, x + random.Range(40, 110), y, 2, C("#6ff2ff"), 0.6f);
        }

        Hills(b, random, f, 24, 9, C("#2a0a4a"));
        Grid(b, C("#1a0636"), C("#ff4ad8"), 0.5f);
    }

    /// <summary>Under the sea: light falling in shafts from the surface, corals, bubbles rising, a sandy bed.</summary>
    private static void CoralGroove(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#3ad0d8"), C("#0a4a6a"), C("#d8c89a"), C("#c4b080"));
        b.Each(0, (int)f, (x, y) =>
        {
            // Multiplying two waves of different widths makes the shafts uneven, and negative
            // products are cut to darkness. The y term slants them by 0.3 pixels per row, and the
            // opacity below fades them out towards the sea bed.
            var shaft = MathF.Max(0, MathF.Sin(x * 0.05f - y * 0.015f) * MathF.Sin(x * 0.021f + 1));
            return ((0.8f, 1f, 1f), 0.18f * shaft * (1 - y / f));
        });
        for (var i = 0; i < 7; i++)
        {
            var x = random.Range(0, b.Width);
            var h = random.Range(50, 120);
            var c = random.Pick([C("#ff6f61"), C("#ff9a8a"), C("#ffd23f"), C("#b07bff")]);
            b.Line(x, f, x, f - h, 8, c);
            for (var k = 0; k < 3; k++)
            {
                // Branches leave the stem at 30, 55 and 80% of its height, going left, right and
                // left. The discs round off their ends.
                var side = k % 2 == 0 ? -1 : 1;
                var y = f - h * (0.3f + 0.25f * k);
                b.Line(x, y, x + side * h * 0.35f, y - h * 0.25f, 6, c);
                b.Disc(x + side * h * 0.35f, y - h * 0.25f, 4, c);
            }

            b.Disc(x, f - h, 5, c);
        }

        for (var i = 0; i < 30; i++)
        {
            var x = random.Range(0, b.Width);
            var y = random.Range(0, f);
            var r = random.Range(2, 7);
            b.Ring(x, y, r, 1.2f, C("#e6ffff"), 0.7f);
            b.Disc(x - r * 0.3f, y - r * 0.3f, r * 0.25f, (1f, 1f, 1f), 0.8f);
        }

        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            var ripple = 0.88f + 0.12f * MathF.Sin(across * 9 + MathF.Sin(depth * 5) * 2);
            return (Backdrop.Scale(C("#d8c89a"), ripple), 1f);
        });
    }

    /// <summary>A dusk in space: a comet streaking across with its long tail, copper planets, rocky ground.</summary>
    private static void CopperComet(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#0a0610"), C("#3a1a24"), C("#4a2a1e"), C("#5a3424"));
        Stars(b, random, 80, f, (1f, 0.95f, 0.9f));
        b.Disc(b.Width * 0.82f, f - 90, 50, C("#b3562b"));
        b.Disc(b.Width * 0.82f - 14, f - 104, 50, C("#d87a3a"), 0.5f);
        b.Ellipse(b.Width * 0.82f, f - 90, 78, 10, C("#ffb07a"), 0.5f);
        b.Disc(b.Width * 0.12f, f - 260, 18, C("#8a4a2a"));
        var hx = b.Width * 0.22f;
        var hy = f - 160;
        for (var i = 0; i < 40; i++)
        {
            // The tail is 40 overlapping glows running up and to the right, shrinking from 17
            // pixels to about 3 while fading from 0.25 to almost nothing. The head is painted
            // afterwards and covers the tail's start.
            var t = i / 40f;
            b.Glow(hx + t * 220, hy - t * 90, 14 * (1 - t) + 3, C("#ff9a3c"), 0.25f * (1 - t));
        }

        b.Disc(hx, hy, 9, C("#fff1d0"));
        b.Glow(hx, hy, 22, C("#ffd08a"), 0.8f);
        Hills(b, random, f, 30, 11, C("#3a2018"));
        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            // One brightness per rock, as cells of Hash; the 50 keeps the first number positive so
            // that the cells at the centre are not doubled by the cast.
            var rock = 0.7f + 0.3f * Hash((int)(across * 8 + 50), (int)(depth * 12));
            return (Backdrop.Scale(C("#6a3e28"), rock), 1f);
        });
    }

    /// <summary>A snowy night: lanterns floating up warm against the cold, snow on the pines and falling, a snowfield.</summary>
    private static void FrostLanterns(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#081428"), C("#2a4a7a"), C("#c8dcf0"), C("#e8f2ff"));
        Stars(b, random, 50, f - 100, (1f, 1f, 1f));
        for (var i = 0; i < 8; i++)
        {
            var x = random.Range(0, b.Width);
            var h = random.Range(60, 110);
            for (var tier = 0; tier < 3; tier++)
            {
                // Tiers have half-widths of 0.45, 0.35 and 0.25 of h. Each starts 0.28h above the
                // last but is 0.45h tall, so they overlap and the tree comes out just over h high.
                var w = h * (0.45f - tier * 0.1f);
                var y = f - tier * h * 0.28f;
                Triangle(b, x - w, y, x + w, y, x, y - h * 0.45f, C("#0e2a3a"));
                Triangle(b, x - w * 0.5f, y - h * 0.22f, x + w * 0.5f, y - h * 0.22f, x, y - h * 0.45f, C("#e8f6ff"), 0.9f);
            }
        }

        for (var i = 0; i < 11; i++)
        {
            var x = random.Range(20, b.Width - 20);
            // This range needs a floor line below row 260, so a picture more than about 434 pixels
            // tall.
            var y = random.Range(130, f - 130);
            b.Glow(x, y, 16, C("#ffb04a"), 0.6f);
            b.Rect(x - 6, y - 8, x + 6, y + 8, C("#ff8a3a"));
            b.Rect(x - 4, y - 6, x + 4, y + 6, C("#ffd58a"));
        }

        for (var i = 0; i < 120; i++)
        {
            b.Disc(random.Range(0, b.Width), random.Range(0, b.Height), random.Range(0.8f, 2.2f), (1f, 1f, 1f), 0.85f);
        }

        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            var drift = 0.92f + 0.08f * MathF.Sin(across * 3 + depth * 4);
            return (Backdrop.Scale(C("#dce8f6"), drift), 1f);
        });
    }

    /// <summary>A desert: dunes rolling under a hazy sun, cacti, the air shimmering with a mirage.</summary>
    private static void DesertMirage(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#f4a04a"), C("#ffe0a0"), C("#e8b468"), C("#d89a4a"));
        b.Disc(b.Width * 0.5f, f - 170, 60, C("#fff0c0"), 0.9f);
        b.Glow(b.Width * 0.5f, f - 170, 90, C("#fff8e0"), 0.35f);
        // The farther, higher dunes go first, with the nearer ridge over them.
        Hills(b, random, f - 20, 50, 3, C("#e8a860"));
        Hills(b, random, f, 30, 5, C("#d8944a"));
        for (var i = 0; i < 4; i++)
        {
            var x = random.Range(20, b.Width - 20);
            var h = random.Range(50, 90);
            var c = C("#3a6a3a");
            b.Line(x, f, x, f - h, 10, c);
            // An arm is an upright and a crossbar to the trunk, the left one joining at half the
            // height and the right one lower, at 40%.
            b.Line(x - 16, f - h * 0.5f, x - 16, f - h * 0.8f, 7, c);
            b.Line(x - 16, f - h * 0.5f, x, f - h * 0.5f, 7, c);
            b.Line(x + 14, f - h * 0.4f, x + 14, f - h * 0.65f, 7, c);
            b.Line(x + 14, f - h * 0.4f, x, f - h * 0.4f, 7, c);
        }

        // Wavy bands of pale haze over the last 40 rows above the floor. They come after dunes and
        // cacti so that the feet of both seem to shimmer.
        b.Each((int)(f - 40), (int)f, (x, y) => ((1f, 0.96f, 0.86f), 0.25f * MathF.Max(0, MathF.Sin(y * 1.3f + MathF.Sin(x * 0.08f) * 2))));
        var top = (int)f;
        b.Each(top, b.Height - 1, (x, y) =>
        {
            var (depth, across) = OnFloor(b, x, y);
            var ripple = 0.86f + 0.14f * MathF.Sin(depth * 24 + across * 2);
            return (Backdrop.Scale(C("#e0a458"), ripple), 1f);
        });
    }

    /// <summary>A parade night: fireworks bursting, rockets climbing on their trails, bunting across a festive street.</summary>
    private static void RocketParade(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#06081e"), C("#1d3557"), C("#2a2a3a"), C("#3a3a4a"));
        for (var i = 0; i < 5; i++)
        {
            var x = random.Range(40, b.Width - 40);
            var y = random.Range(60, f - 150);
            var c = random.Pick([C("#ff5a5f"), C("#ffd166"), C("#f1faee"), C("#6ff2ff")]);
            var rays = 14;
            var r = random.Range(30, 55);
            for (var k = 0; k < rays; k++)
            {
                // Fourteen equal steps round the circle, about 25.7 degrees each. Rays start at
                // 30% of the radius, which leaves the middle open for the glow.
                var a = k * 6.283f / rays;
                b.Line(x + MathF.Cos(a) * r * 0.3f, y + MathF.Sin(a) * r * 0.3f, x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, 2, c);
                b.Disc(x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, 2.5f, c);
            }

            b.Glow(x, y, r * 0.6f, c, 0.3f);
        }

        for (var i = 0; i < 3; i++)
        {
            var x = random.Range(30, b.Width - 30);
            var y = random.Range(f - 200, f - 60);
            b.Line(x, y, x - 8, y + 70, 3, C("#ffd166"), 0.5f);
            Triangle(b, x - 5, y, x + 5, y, x, y - 14, C("#e63946"));
            b.Rect(x - 5, y, x + 5, y + 16, C("#f1faee"));
        }

        for (var string_ = 0; string_ < 2; string_++)
        {
            var y0 = 126 + string_ * 56f;
            for (var k = 0; k < 9; k++)
            {
                var x0 = k * 42f;
                // The string hangs in half a sine wave: flag 0 is not lowered, flag 4 drops about
                // 19.7 pixels and flag 8 about 6.8.
                var sag = MathF.Sin(k / 9f * MathF.PI) * 20;
                var c = k % 3 == 0 ? C("#e63946") : k % 3 == 1 ? C("#f1faee") : C("#457b9d");
                Triangle(b, x0, y0 + sag, x0 + 40, y0 + sag, x0 + 20, y0 + sag + 26, c);
            }
        }

        Checker(b, C("#3a3a4a"), C("#4a4a5e"), 0.6f);
        b.Glow(b.Width / 2f, f + 30, b.Width * 0.4f, C("#ffd166"), 0.15f, 0.3f);
    }

    /// <summary>The violet hour: a dusk in mauve and rose, hills with a far village's lights, a still lake.</summary>
    private static void VioletHour(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#2a1a5a"), C("#ff9ab8"), C("#3a2a6a"), C("#2a1e4a"));
        Stars(b, random, 25, f - 200, (1f, 1f, 1f));
        b.Disc(b.Width * 0.3f, f - 230, 20, C("#fff4e6"));
        // A second disc, set up and to the right in the colour of the far hills, covers most of
        // the moon and leaves a crescent.
        b.Disc(b.Width * 0.3f + 9, f - 236, 18, C("#5a3a8a"));
        Hills(b, random, f - 20, 60, 4, C("#5a3a8a"));
        Hills(b, random, f, 34, 7, C("#3a2460"));
        for (var i = 0; i < 14; i++)
        {
            b.Glow(random.Range(20, b.Width - 20), f - random.Range(4, 30), 1.6f, C("#ffd58a"), 0.9f);
        }

        // No floor surface is painted here: the lake is this reflection over the lower gradient
        // from Sky, so it must stay the last step.
        Reflect(b, 0.7f, 2.5f);
    }

    /// <summary>A shore by night: a full moon over the sea, waves rolling in, its light running up the water to a pier.</summary>
    private static void TidalEcho(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#04121e"), C("#1f6f8b"), C("#0e3a4e"), C("#d0c090"));
        Stars(b, random, 60, f - 120, (1f, 1f, 1f));
        b.Disc(b.Width * 0.5f, f - 200, 42, C("#f4fbff"));
        b.Glow(b.Width * 0.5f, f - 200, 70, C("#7fe7ff"), 0.3f);
        // The sea takes the 50 rows above the floor line, and the wave rows, 6.5 apart, end at
        // 45.5, inside it.
        var sea = f - 50;
        b.Rect(0, sea, b.Width, f, C("#0e3a4e"));
        for (var row = 0; row < 8; row++)
        {
            var y = sea + row * 6.5f;
            for (var k = 0; k < 14; k++)
            {
                // Odd rows are shifted by half of the 28-pixel spacing so that crests do not stack
                // up. Lower rows are longer and stronger, which brings them nearer.
                var x = k * 28 + (row % 2) * 14 + random.Range(-3, 3);
                b.Line(x, y, x + 10 + row, y, 1.4f, C("#7fe7ff"), 0.35f + row * 0.05f);
            }
        }

        // The moon's path is brightest at the centre and falls to nothing at a half-width of 12
        // pixels at the top of the sea, widening to 52 at the floor. The sine of y dims some rows
        // to 0.3 of that, breaking the light into glints.
        b.Each((int)sea, (int)f, (x, y) => ((0.95f, 1f, 1f), 0.5f * MathF.Max(0, 1 - MathF.Abs(x - b.Width * 0.5f) / (12 + (y - sea) * 0.8f)) * (MathF.Sin(y * 2.1f) > 0 ? 1 : 0.3f)));
        Planks(b, C("#6a5a48"), 0.45f);
    }

    /// <summary>The last show: red velvet curtains under a gold arch, spotlights crossing, confetti over polished boards.</summary>
    private static void FinalEncore(Backdrop b, SeededRandom random)
    {
        var f = Floor(b);
        Sky(b, C("#1a0606"), C("#4a0e12"), C("#3a2410"), C("#5a3a1a"));
        var red = C("#a01020");
        // The back curtain is 26 folds of 14 pixels, 364 across, with brightness varied by a sine
        // instead of by random.
        for (var fold = 0; fold < 26; fold++)
        {
            var x = fold * 14f;
            var shade = 0.6f + 0.4f * MathF.Abs(MathF.Sin(fold * 1.3f));
            b.Rect(x, 0, x + 14, f, Backdrop.Scale(red, shade * 0.55f));
        }

        // Opens a dark stage in the back curtain, so it has to come after the folds and before the
        // side curtains and the arch.
        b.Ellipse(b.Width / 2f, f - 40, b.Width * 0.42f, 210, C("#1a0606"));
        b.Glow(b.Width / 2f, f - 100, 120, C("#ffcf40"), 0.25f);
        for (var side = 0; side < 2; side++)
        {
            for (var fold = 0; fold < 4; fold++)
            {
                var x0 = side == 0 ? fold * 16f : b.Width - (fold + 1) * 16f;
                // Folds are 18 wide at a spacing of 16, so they overlap. Their feet move 10 pixels
                // towards the middle on both sides.
                Span<float> curtain = [x0, 0, x0 + 18, 0, x0 + 18 + (side == 0 ? 10 : -10), f, x0 + (side == 0 ? 10 : -10), f];
                b.Polygon(curtain, Backdrop.Scale(red, 0.7f + 0.3f * ((fold + side) % 2)));
            }
        }

        // Only the upper part of this ring is meant to stay: its centre is 60 pixels below the
        // floor line, its top at about f - 200, and the boards painted last cover what lies on the
        // floor.
        b.Ring(b.Width / 2f, f + 60, 260, 14, C("#d4a93a"));
        b.Rect(0, 0, b.Width, 136, Backdrop.Scale(red, 0.8f));
        // Twelve discs, 32 pixels apart, form the hem and reach 384 pixels across. The gold band
        // goes over the valance afterwards.
        for (var k = 0; k < 12; k++)
        {
            b.Disc(k * 32f + 16, 136, 16, Backdrop.Scale(red, 0.8f));
        }

        b.Rect(0, 112, b.Width, 124, C("#d4a93a"));
        for (var i = 0; i < 80; i++)
        {
            var x = random.Range(0, b.Width);
            var y = random.Range(40, f);
            b.Rect(x, y, x + 4, y + 2.5f, random.Pick([C("#ffcf40"), C("#f4f1ff"), C("#ff5a5f")]));
        }

        Boards(b, C("#7a4a1e"));
    }

    /// <summary>A fixed pseudo-random value in 0..1 for a pair of integers: grain, stones, static.</summary>
    private static float Hash(int x, int y)
    {
        // The products are meant to wrap round: x = 6 already goes beyond the range of int. In a
        // checked build this would throw instead. Negative inputs work too, as the bits are simply
        // read as unsigned.
        var h = (uint)(x * 374761393 + y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        // The low 16 bits are divided by their largest value, so both 0 and 1 can come out;
        // Hash(0, 0) is exactly 0.
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
