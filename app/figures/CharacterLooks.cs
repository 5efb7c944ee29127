namespace Posebox.Figures;

/// <summary>
/// The cast: how each of the 27 characters and the partner looks. Each is drawn from its name and
/// the mood of its song: Dad is tall and broad in a midnight suit and shades, Spooky a small
/// pumpkin-head in a velvet cape, GarDead a ghost trailing off where its legs would be, Hex a robot
/// with a screen for a face and HexVirus the same robot gone red and glitching, Zardy a scarecrow
/// under a straw hat. Characters who are one person in two moods (Sky and SkyMad, Tabi and
/// TabiMad, Whitty and WhittyCrazy, Garcello and GarDead, Hex and HexVirus) share a little of their
/// cut and nothing of their colours, stance or face.
/// </summary>
public static class CharacterLooks
{
    public const int Count = 27;

    private static readonly CharacterLook[] Cast =
    [
        new()
        {
            Name = "Girlfriend", Hue = 300,
            Palette = FigurePalette.Of("#ffe0c4", "#e0245e", "#ff3d8b", "#ffd1e3", "#ff3d8b", "#2a1030", "#ff2e63", "#4a2a8a", "#2b0f2a"),
            Height = 0.94f, Head = 1.1f, Shoulders = 0.85f, Waist = 0.7f, Hips = 1.05f, Limbs = 0.8f, Legs = 1.15f, Stride = 0.55f, Energy = 1.05f,
            Hair = HairStyle.Long, Eyes = EyeKind.Big, Brows = BrowKind.Soft, Mouth = MouthKind.Lips,
            Top = TopKind.Dress, Sleeves = Sleeves.None, Bottom = BottomKind.Skirt, Shoes = ShoeKind.Heels,
            Stance = Stance.Holding, Dance = DanceStyles.Bouncy, Held = HeldItem.Microphone, Extras = Extras.Earrings | Extras.Lashes,
        },
        new()
        {
            Name = "Dad", Hue = 230,
            Palette = FigurePalette.Of("#e0a97e", "#1d1a2e", "#27326b", "#c9d3ff", "#1d2450", "#111018", "#ff5a5f", "#3b2f2f", "#0e1024"),
            Height = 1.18f, Head = 0.9f, Shoulders = 1.3f, Waist = 1.45f, Hips = 1.15f, Limbs = 1.25f, Stride = 1.4f, Energy = 0.85f,
            HeadShape = HeadShape.Square, Hair = HairStyle.Short, Eyes = EyeKind.Shades, Brows = BrowKind.Thick, Mouth = MouthKind.Smirk,
            Top = TopKind.Suit, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Boots,
            Stance = Stance.ArmsCrossed, Dance = DanceStyles.Swagger, Extras = Extras.Tie | Extras.Mustache,
        },
        new()
        {
            Name = "Mom", Hue = 327,
            Palette = FigurePalette.Of("#ffe4d0", "#f7c84a", "#ff7ac8", "#7df0d0", "#ff7ac8", "#b01e6e", "#e8175d", "#2fa37c", "#4a0f38"),
            Height = 1.1f, Head = 0.95f, Shoulders = 0.88f, Waist = 0.66f, Hips = 1.1f, Limbs = 0.8f, Legs = 1.12f, Stride = 0.7f, Energy = 1.1f,
            HeadShape = HeadShape.Oval, Hair = HairStyle.Bun, Eyes = EyeKind.Big, Brows = BrowKind.Soft, Mouth = MouthKind.Lips,
            Top = TopKind.Dress, Sleeves = Sleeves.None, Bottom = BottomKind.LongDress, Shoes = ShoeKind.Heels,
            Stance = Stance.OneHandOnHip, Dance = DanceStyles.Bouncy, Held = HeldItem.Lollipop, Extras = Extras.Earrings | Extras.Lashes | Extras.Blush,
        },
        new()
        {
            Name = "Parent", Hue = 150,
            Palette = FigurePalette.Of("#c4865a", "#5a3a22", "#7fc4ff", "#ffffff", "#c9a66b", "#6b4a2a", "#ffcf4a", "#3a2a1a", "#1f2a3a"),
            Height = 0.9f, Head = 1.05f, Shoulders = 1.05f, Waist = 1.5f, Hips = 1.35f, Limbs = 1.05f, Legs = 0.85f, Stride = 0.9f, Energy = 0.85f,
            HeadShape = HeadShape.Round, Hair = HairStyle.Curly, Eyes = EyeKind.Round, Brows = BrowKind.Soft, Mouth = MouthKind.Smile,
            Top = TopKind.Sweater, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Sneakers,
            Stance = Stance.Holding, Dance = DanceStyles.Floaty, Held = HeldItem.PaperPlane, Extras = Extras.Stripes | Extras.Glasses,
        },
        new()
        {
            Name = "Spooky", Hue = 274,
            Palette = FigurePalette.Of("#f08a24", "#f08a24", "#5b2a86", "#1f0d3a", "#2a1a40", "#1a1020", "#6bd45a", "#ffd34a", "#1a0b24"),
            Height = 0.76f, Head = 1.3f, Shoulders = 0.8f, Waist = 0.75f, Hips = 0.85f, Limbs = 0.7f, Legs = 1.2f, Stride = 2.1f, Energy = 1.2f,
            HeadShape = HeadShape.Pumpkin, Hair = HairStyle.None, Headwear = Headwear.Stem, Eyes = EyeKind.Carved, Brows = BrowKind.None, Mouth = MouthKind.Jagged,
            Top = TopKind.Tee, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Boots,
            Stance = Stance.Relaxed, Dance = DanceStyles.Heavy, Extras = Extras.Cape,
        },
        new()
        {
            Name = "Pico", Hue = 179,
            Palette = FigurePalette.Of("#ffe0c4", "#ff7b29", "#35d6e8", "#f4fbff", "#2f3f66", "#ff5a36", "#9ff3ff", "#2a6a3a", "#10243a"),
            Height = 0.8f, Head = 1.2f, Shoulders = 1f, Waist = 0.9f, Hips = 0.9f, Limbs = 0.92f, Legs = 0.9f, Stride = 0.8f, Energy = 1.25f,
            Hair = HairStyle.Spiky, Headwear = Headwear.Goggles, Eyes = EyeKind.Big, Brows = BrowKind.Flat, Mouth = MouthKind.Grin,
            Top = TopKind.Jacket, Sleeves = Sleeves.Short, Bottom = BottomKind.Shorts, Shoes = ShoeKind.Sneakers,
            Stance = Stance.Relaxed, Dance = DanceStyles.Smooth, Extras = Extras.Freckles,
        },
        new()
        {
            Name = "Senpai", Hue = 80,
            Palette = FigurePalette.Of("#ffe6cc", "#ffd84d", "#5aa9ff", "#ffffff", "#2c3e66", "#3b2a1a", "#ffe14d", "#3a6bd4", "#1b2440"),
            Height = 1.1f, Head = 0.92f, Shoulders = 0.95f, Waist = 0.8f, Hips = 0.85f, Limbs = 0.85f, Legs = 1.18f, Stride = 0.75f, Energy = 0.9f,
            HeadShape = HeadShape.Oval, Hair = HairStyle.Short, Eyes = EyeKind.Narrow, Brows = BrowKind.Flat, Mouth = MouthKind.Smirk,
            Top = TopKind.Uniform, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Sneakers,
            Stance = Stance.Holding, Dance = DanceStyles.Swagger, Held = HeldItem.Book, Extras = Extras.Tie | Extras.Blush,
        },
        new()
        {
            Name = "Monster", Hue = 351,
            Palette = FigurePalette.Of("#a4414f", "#2a1016", "#2a2a33", "#ff2a4a", "#3a2230", "#7a2a36", "#f4e6c8", "#fff04a", "#1a0508"),
            Height = 1.18f, Head = 0.85f, Shoulders = 1.32f, Waist = 1.15f, Hips = 1.05f, Limbs = 1.4f, Arms = 0.88f, Legs = 0.9f, Hunch = 0.8f, Stride = 1.45f, Energy = 0.7f,
            HeadShape = HeadShape.Wide, Hair = HairStyle.None, Headwear = Headwear.Horns, Eyes = EyeKind.Glow, Brows = BrowKind.Angry, Mouth = MouthKind.Fangs,
            Top = TopKind.Tank, Sleeves = Sleeves.None, Bottom = BottomKind.Shorts, Shoes = ShoeKind.Boots,
            Stance = Stance.Slouch, Dance = DanceStyles.Heavy, Extras = Extras.Claws,
        },
        new()
        {
            Name = "Agoti", Hue = 265,
            Palette = FigurePalette.Of("#aab6dd", "#3a1f6b", "#232346", "#3dffe0", "#2a2a50", "#ff4fd8", "#ff4fd8", "#3dffe0", "#0c0a24"),
            Height = 1.14f, Head = 0.9f, Shoulders = 1f, Waist = 0.78f, Hips = 0.85f, Limbs = 0.78f, Arms = 1.1f, Legs = 1.15f, Stride = 1.2f, Energy = 1.1f,
            HeadShape = HeadShape.Oval, Hair = HairStyle.Spiky, Eyes = EyeKind.Glow, Brows = BrowKind.Angry, Mouth = MouthKind.Smirk,
            Top = TopKind.Hoodie, Sleeves = Sleeves.Long, Bottom = BottomKind.Baggy, Shoes = ShoeKind.Sneakers,
            Stance = Stance.ArmsCrossed, Dance = DanceStyles.Robotic, Extras = Extras.PointedEars | Extras.Tail,
        },
        new()
        {
            Name = "Bob", Hue = 215,
            Palette = FigurePalette.Of("#ffd9a8", "#ff5fb8", "#ff8fd8", "#6ff2c8", "#5ad0ff", "#7a5cff", "#ffd84d", "#222222", "#3a1030"),
            Height = 0.7f, Head = 1.38f, Shoulders = 1.2f, Waist = 1.7f, Hips = 1.5f, Limbs = 0.95f, Legs = 0.7f, Stride = 0.6f, Energy = 1.3f,
            HeadShape = HeadShape.Blob, Hair = HairStyle.Mohawk, Eyes = EyeKind.Dot, Brows = BrowKind.None, Mouth = MouthKind.Grin,
            Top = TopKind.Tee, Sleeves = Sleeves.Short, Bottom = BottomKind.Shorts, Shoes = ShoeKind.Sneakers,
            Stance = Stance.Relaxed, Dance = DanceStyles.Wild, Extras = Extras.Belly | Extras.Stripes | Extras.Blush,
        },
        new()
        {
            Name = "Garcello", Hue = 221,
            Palette = FigurePalette.Of("#f6d5b8", "#45d1c8", "#3a4a9a", "#cfe9ff", "#242848", "#15152a", "#8af5ff", "#2a8c88", "#10122a"),
            Height = 1.2f, Head = 0.88f, Shoulders = 0.9f, Waist = 0.76f, Hips = 0.8f, Limbs = 0.72f, Legs = 1.18f, Stride = 0.6f, Energy = 0.8f,
            HeadShape = HeadShape.Oval, Hair = HairStyle.Long, Eyes = EyeKind.Sleepy, Brows = BrowKind.Soft, Mouth = MouthKind.Flat,
            Top = TopKind.Coat, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Boots,
            Stance = Stance.Pockets, Dance = DanceStyles.Floaty, Extras = Extras.Scarf,
        },
        new()
        {
            Name = "GarDead", Hue = 205,
            Palette = FigurePalette.Of("#d3ece4", "#a7d8c8", "#55636e", "#9fb4bd", "#dff6ef", "#dff6ef", "#7dffcf", "#7dffcf", "#1a2b2e"),
            Height = 1.08f, Head = 0.95f, Shoulders = 0.95f, Waist = 0.85f, Hips = 0.9f, Limbs = 0.8f, Legs = 1f, Energy = 1.15f,
            HeadShape = HeadShape.Oval, Hair = HairStyle.Messy, Eyes = EyeKind.Hollow, Brows = BrowKind.Worried, Mouth = MouthKind.Frown,
            Top = TopKind.Coat, Sleeves = Sleeves.Long, Bottom = BottomKind.Wisp, Shoes = ShoeKind.None,
            Stance = Stance.Floating, Dance = DanceStyles.Wild, Extras = Extras.Aura | Extras.Cracks,
        },
        new()
        {
            Name = "Hex", Hue = 62,
            Palette = FigurePalette.Of("#c9d1d9", "#7ac96b", "#7ac96b", "#d6ffd0", "#4a5a66", "#4a5a66", "#ff6fae", "#8dff6a", "#12261a"),
            Height = 1f, Head = 1.12f, Shoulders = 1.3f, Waist = 1.25f, Hips = 1.2f, Limbs = 0.95f, Legs = 0.9f, Stride = 1.25f, Energy = 1.05f,
            HeadShape = HeadShape.Screen, Hair = HairStyle.None, Headwear = Headwear.Antenna, Eyes = EyeKind.Pixel, Brows = BrowKind.None, Mouth = MouthKind.Pixel,
            Top = TopKind.Casing, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Metal,
            Stance = Stance.Relaxed, Dance = DanceStyles.Robotic, Extras = Extras.Bolts,
        },
        new()
        {
            Name = "HexVirus", Hue = 316,
            Palette = FigurePalette.Of("#c9d1d9", "#a11d35", "#a11d35", "#ffd0d6", "#2b1b22", "#2b1b22", "#3a3a44", "#ff2e4d", "#1a0208"),
            Height = 1.2f, Head = 1f, Shoulders = 1.2f, Waist = 0.75f, Hips = 0.8f, Limbs = 0.85f, Arms = 1.02f, Legs = 1.15f, Hunch = 0.3f, Energy = 1.2f,
            HeadShape = HeadShape.Screen, Hair = HairStyle.None, Headwear = Headwear.Horns, Eyes = EyeKind.Glow, Brows = BrowKind.Angry, Mouth = MouthKind.Fangs,
            Top = TopKind.Casing, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Metal,
            Stance = Stance.Slouch, Dance = DanceStyles.Swagger, Extras = Extras.Glitch | Extras.Claws | Extras.Cracks,
        },
        new()
        {
            Name = "Matt", Hue = 209,
            Palette = FigurePalette.Of("#f2c6a0", "#6b4226", "#e8eef5", "#3a6ea5", "#3a6ea5", "#f4f4f4", "#e63946", "#4a3020", "#142030"),
            Height = 0.9f, Shoulders = 1.38f, Waist = 1f, Hips = 0.95f, Limbs = 1.25f, Legs = 0.9f, Stride = 1.55f, Energy = 1.1f,
            Hair = HairStyle.Short, Headwear = Headwear.Headband, Eyes = EyeKind.Round, Brows = BrowKind.Thick, Mouth = MouthKind.Flat,
            Top = TopKind.Tank, Sleeves = Sleeves.None, Bottom = BottomKind.Shorts, Shoes = ShoeKind.Sneakers,
            Stance = Stance.Guard, Dance = DanceStyles.Smooth, Extras = Extras.Gloves,
        },
        new()
        {
            Name = "Sky", Hue = 16,
            Palette = FigurePalette.Of("#ffe2c2", "#ffb52e", "#ff6a2e", "#fff1a8", "#ffd23f", "#d83a1a", "#fff36b", "#3a8fd8", "#3a1406"),
            Height = 0.86f, Head = 1.1f, Shoulders = 0.86f, Waist = 0.8f, Hips = 0.95f, Limbs = 0.82f, Stride = 0.8f, Energy = 1.25f,
            Hair = HairStyle.Cloud, Eyes = EyeKind.Big, Brows = BrowKind.Soft, Mouth = MouthKind.Smile,
            Top = TopKind.Tee, Sleeves = Sleeves.Short, Bottom = BottomKind.Skirt, Shoes = ShoeKind.Sneakers,
            Stance = Stance.HandsOnHips, Dance = DanceStyles.Wild, Extras = Extras.Blush | Extras.Lashes,
        },
        new()
        {
            Name = "SkyMad", Hue = 31,
            Palette = FigurePalette.Of("#f0cfae", "#b8621a", "#8a5a2b", "#ffc857", "#4a3a30", "#2a1e18", "#ffb000", "#7a3a10", "#1e1208"),
            Height = 1.04f, Head = 1.06f, Shoulders = 1.15f, Waist = 1f, Limbs = 0.95f, Legs = 0.95f, Hunch = 0.5f, Stride = 1.2f, Energy = 0.85f,
            Hair = HairStyle.Cloud, Eyes = EyeKind.Narrow, Brows = BrowKind.Angry, Mouth = MouthKind.Frown,
            Top = TopKind.Hoodie, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Boots,
            Stance = Stance.ArmsCrossed, Dance = DanceStyles.Swagger,
        },
        new()
        {
            Name = "Tabi", Hue = 170,
            Palette = FigurePalette.Of("#e8d2bc", "#c9d7e8", "#3d4f6e", "#a8c5e6", "#2a3346", "#1a2030", "#bfe6ff", "#bfe6ff", "#0d1320"),
            Height = 1.1f, Head = 0.95f, Shoulders = 1.15f, Waist = 1.05f, Hips = 1.05f, Limbs = 0.95f, Legs = 1.05f, Stride = 0.9f, Energy = 0.95f,
            Hair = HairStyle.Short, Headwear = Headwear.Hood, Eyes = EyeKind.Glow, Brows = BrowKind.None, Mouth = MouthKind.Flat,
            Top = TopKind.Cloak, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Boots,
            Stance = Stance.Holding, Dance = DanceStyles.Floaty, Held = HeldItem.Lantern,
        },
        new()
        {
            Name = "TabiMad", Hue = 322,
            Palette = FigurePalette.Of("#e8d2bc", "#ff4a1c", "#3a1420", "#ff6b35", "#2a0f18", "#140a0e", "#ff8a1f", "#ff3b1f", "#1a0508"),
            Height = 1.1f, Head = 0.95f, Shoulders = 1.45f, Waist = 1f, Limbs = 1.15f, Hunch = 0.3f, Stride = 1.9f, Energy = 1.3f,
            Hair = HairStyle.Messy, Eyes = EyeKind.Wild, Brows = BrowKind.Angry, Mouth = MouthKind.Fangs,
            Top = TopKind.Cloak, Sleeves = Sleeves.Short, Bottom = BottomKind.Baggy, Shoes = ShoeKind.Boots,
            Stance = Stance.Guard, Dance = DanceStyles.Wild, Extras = Extras.Aura | Extras.Claws,
        },
        new()
        {
            Name = "Tricky", Hue = 174,
            Palette = FigurePalette.Of("#fbf3ea", "#ff6f61", "#ff6f61", "#2ec4b6", "#2ec4b6", "#ff6f61", "#ffd23f", "#2e86c4", "#1a2230"),
            Height = 0.95f, Head = 1.08f, Shoulders = 1f, Waist = 1.1f, Hips = 1.18f, Limbs = 0.88f, Stride = 1.3f, Energy = 1.3f,
            HeadShape = HeadShape.Round, Hair = HairStyle.Curly, Headwear = Headwear.JesterHat, Eyes = EyeKind.Round, Brows = BrowKind.Worried, Mouth = MouthKind.Grin,
            Top = TopKind.Tee, Sleeves = Sleeves.Long, Bottom = BottomKind.Baggy, Shoes = ShoeKind.Clown,
            Stance = Stance.ArmsOut, Dance = DanceStyles.Bouncy, Extras = Extras.Stripes | Extras.Blush | Extras.Scarf,
        },
        new()
        {
            Name = "Whitty", Hue = 7,
            Palette = FigurePalette.Of("#e8b48a", "#f4f0ea", "#b3562b", "#2a2a2a", "#2a2530", "#1a1414", "#ff9a3c", "#8a3a10", "#1e0e08"),
            Height = 0.98f, Head = 0.95f, Shoulders = 1.05f, Waist = 0.85f, Hips = 0.85f, Limbs = 0.85f, Legs = 1.1f, Stride = 1.75f, Energy = 0.95f,
            HeadShape = HeadShape.Square, Hair = HairStyle.Slick, Eyes = EyeKind.Narrow, Brows = BrowKind.Flat, Mouth = MouthKind.Smirk,
            Top = TopKind.Jacket, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Boots,
            Stance = Stance.Pockets, Dance = DanceStyles.Robotic, Extras = Extras.Studs | Extras.Chain,
        },
        new()
        {
            Name = "WhittyCrazy", Hue = 206,
            Palette = FigurePalette.Of("#dfe9f5", "#5ad7ff", "#2b4a7a", "#e8f6ff", "#1e2a44", "#0e1424", "#bff4ff", "#3a8fff", "#08101e"),
            Height = 1.12f, Head = 0.95f, Shoulders = 1.4f, Waist = 1f, Hips = 0.95f, Limbs = 1.1f, Hunch = 0.35f, Stride = 1f, Energy = 1.3f,
            HeadShape = HeadShape.Square, Hair = HairStyle.Flame, Eyes = EyeKind.Wild, Brows = BrowKind.Angry, Mouth = MouthKind.Fangs,
            Top = TopKind.Vest, Sleeves = Sleeves.None, Bottom = BottomKind.Baggy, Shoes = ShoeKind.Boots,
            Stance = Stance.HandsOnHips, Dance = DanceStyles.Smooth, Extras = Extras.Cracks | Extras.Studs,
        },
        new()
        {
            Name = "Zardy", Hue = 36,
            Palette = FigurePalette.Of("#d9b77f", "#c79a4a", "#b0413e", "#b0413e", "#4a6a8a", "#5a3a1a", "#e0a040", "#222222", "#2a1a08"),
            Height = 1.1f, Head = 0.95f, Shoulders = 1.05f, Waist = 0.8f, Hips = 0.85f, Limbs = 0.72f, Arms = 1.15f, Legs = 1.1f, Stride = 1.1f, Energy = 0.95f,
            HeadShape = HeadShape.Round, Hair = HairStyle.None, Headwear = Headwear.StrawHat, Eyes = EyeKind.Stitched, Brows = BrowKind.None, Mouth = MouthKind.Stitch,
            Top = TopKind.Overalls, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Boots,
            Stance = Stance.ArmsOut, Dance = DanceStyles.Smooth, Extras = Extras.Patches | Extras.Straw,
        },
        new()
        {
            Name = "Fuckboy", Hue = 218,
            Palette = FigurePalette.Of("#c98d62", "#2a1a10", "#e63946", "#f1faee", "#457b9d", "#f1faee", "#ffd166", "#222222", "#10131f"),
            Height = 0.94f, Head = 1.05f, Shoulders = 1.2f, Waist = 1f, Limbs = 1f, Legs = 0.92f, Stride = 1.5f, Energy = 1.15f,
            HeadShape = HeadShape.Round, Hair = HairStyle.Short, Headwear = Headwear.BackwardCap, Eyes = EyeKind.Shades, Brows = BrowKind.Flat, Mouth = MouthKind.Smirk,
            Top = TopKind.Jacket, Sleeves = Sleeves.Long, Bottom = BottomKind.Baggy, Shoes = ShoeKind.Sneakers,
            Stance = Stance.OneHandOnHip, Dance = DanceStyles.Bouncy, Extras = Extras.Chain,
        },
        new()
        {
            Name = "Ruv", Hue = 285,
            Palette = FigurePalette.Of("#c48a64", "#3a2418", "#5a3a8a", "#d8c8f0", "#5a3a8a", "#2a1a30", "#ffcf5a", "#2a1a10", "#140a20"),
            Height = 1.05f, Head = 0.95f, Shoulders = 1.25f, Waist = 1.6f, Hips = 1.5f, Limbs = 1.3f, Arms = 0.9f, Legs = 0.9f, Stride = 1.2f, Energy = 0.7f,
            HeadShape = HeadShape.Round, Hair = HairStyle.None, Eyes = EyeKind.Sleepy, Brows = BrowKind.Thick, Mouth = MouthKind.Flat,
            Top = TopKind.Robe, Sleeves = Sleeves.Long, Bottom = BottomKind.Robe, Shoes = ShoeKind.Sandals,
            Stance = Stance.Relaxed, Dance = DanceStyles.Smooth, Extras = Extras.Beard | Extras.Sash,
        },
        new()
        {
            Name = "Sarvente", Hue = 194,
            Palette = FigurePalette.Of("#ffe3cf", "#6b3a2a", "#1f6f8b", "#f4fbff", "#1f6f8b", "#0e2a36", "#7fe7ff", "#2a9d8f", "#0a1e26"),
            Height = 0.95f, Head = 1.1f, Shoulders = 0.8f, Waist = 0.78f, Hips = 1.3f, Limbs = 0.8f, Stride = 0.8f, Energy = 1f,
            HeadShape = HeadShape.Oval, Hair = HairStyle.Bob, Headwear = Headwear.Veil, Eyes = EyeKind.Big, Brows = BrowKind.Soft, Mouth = MouthKind.Smile,
            Top = TopKind.Dress, Sleeves = Sleeves.Long, Bottom = BottomKind.LongDress, Shoes = ShoeKind.Sandals,
            Stance = Stance.Clasped, Dance = DanceStyles.Heavy, Extras = Extras.Blush | Extras.Lashes,
        },
        new()
        {
            Name = "Smokin", Hue = 30,
            Palette = FigurePalette.Of("#e8c09a", "#1a1a1a", "#1c1c24", "#d4a93a", "#1c1c24", "#0c0c10", "#ffcf40", "#3a2a10", "#0a0a0e"),
            Height = 0.98f, Head = 0.95f, Shoulders = 1.1f, Waist = 0.95f, Hips = 0.9f, Limbs = 0.9f, Legs = 1.05f, Stride = 1.25f, Energy = 1f,
            HeadShape = HeadShape.Oval, Hair = HairStyle.Short, Headwear = Headwear.TopHat, Eyes = EyeKind.Narrow, Brows = BrowKind.Soft, Mouth = MouthKind.Smirk,
            Top = TopKind.Tailcoat, Sleeves = Sleeves.Long, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Boots,
            Stance = Stance.Holding, Dance = DanceStyles.Heavy, Held = HeldItem.Cigar, Extras = Extras.BowTie | Extras.Mustache,
        },
    ];

    /// <summary>The partner: the same in every song, a small figure in blue with a red cap.</summary>
    public static CharacterLook Partner { get; } = new()
    {
        Name = "Partner", Hue = 215,
        Palette = FigurePalette.Of("#ffe0c4", "#2a4fa8", "#3a7bd5", "#ffffff", "#2a3a70", "#e63946", "#e63946", "#3a8fd8", "#0e1a33"),
        Height = 0.88f, Head = 1.1f, Shoulders = 0.95f, Waist = 0.9f, Limbs = 0.9f, Energy = 1.15f,
        Hair = HairStyle.Short, Headwear = Headwear.Cap, Eyes = EyeKind.Round, Brows = BrowKind.Soft, Mouth = MouthKind.Smile,
        Top = TopKind.Tee, Sleeves = Sleeves.Short, Bottom = BottomKind.Trousers, Shoes = ShoeKind.Sneakers,
        Stance = Stance.Relaxed, Answers = true,
    };

    /// <summary>The 27 characters in character order: one group for a shared fit.</summary>
    public static IReadOnlyList<CharacterLook> Characters => Cast;

    /// <summary>The partner alone, as a group for its fit.</summary>
    public static IReadOnlyList<CharacterLook> PartnerGroup { get; } = [Partner];

    public static CharacterLook For(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Cast.Length);
        return Cast[index];
    }

    /// <summary>Every character and the partner, the partner last.</summary>
    public static IEnumerable<CharacterLook> All()
    {
        foreach (var look in Cast)
        {
            yield return look;
        }

        yield return Partner;
    }
}
