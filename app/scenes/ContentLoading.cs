using System.Globalization;
using Platform;
using Posebox.Content;
using Posebox.Content.Music;
using Posebox.Packs;

namespace Posebox.Scenes;

/// <summary>Turns a content pack into what the Game scene is built from.</summary>
public static class ContentLoading
{
    /// <summary>
    /// The user's pack when one is named, else the generated default pack (written on first run,
    /// reused after). Progress runs 0..1 across generating and loading. The app always plays
    /// the whole cast: a user's pack that cannot be used gives way to the default pack, one of
    /// fewer characters is filled up from it and one of more is cut to the cast, each with one
    /// line saying so. The user's own songs (dropped on a row, or added on the command line) lie
    /// over whatever plays, character by character.
    /// </summary>
    /// <param name="ahead">The default pack if it was started ahead: it is waited for instead of made here.</param>
    public static GameContent Prepare(string? userPack, Action<float> progress, DefaultPackAhead? ahead = null) =>
        Prepare(userPack, progress, p => LoadDefaultPack(p, ahead), Posebox.Mine.OwnPack.Load(App.DataFolder));

    /// <summary>
    /// As above, with <paramref name="loadDefaultPack"/> giving the default pack (or null) when
    /// one is needed, and <paramref name="own"/> the user's own songs, if any.
    /// </summary>
    internal static GameContent Prepare(string? userPack, Action<float> progress, Func<Action<float>, ContentPack?> loadDefaultPack, ContentPack? own = null)
    {
        var pack = userPack != null ? ContentPack.Load(userPack) : null;
        if (pack?.Problem is { } problem)
        {
            Log.Error("Content pack: " + problem + "; playing the default pack instead");
            pack = null;
        }
        else if (pack != null && pack.Characters.Count != Cast)
        {
            var count = pack.Characters.Count;
            Log.Warning("Content pack " + pack.Folder + " lists " + count + (count == 1 ? " character" : " characters") + "; "
                + (count > Cast ? "the first " + Cast + " are used"
                    : count == Cast - 1 ? "character " + Cast + " comes from the default pack"
                    : "characters " + (count + 1) + " to " + Cast + " come from the default pack"));
        }

        var characters = new List<CharacterContent>(Cast);
        if (pack != null)
        {
            characters.AddRange(pack.Characters.Take(Cast));
        }

        if ((characters.Count < Cast || characters.Exists(c => !c.Given)) && loadDefaultPack(progress) is { } defaults)
        {
            for (var i = 0; i < characters.Count && i < defaults.Characters.Count; i++)
            {
                if (!characters[i].Given)
                {
                    characters[i] = defaults.Characters[i];
                }
            }

            characters.AddRange(defaults.Characters.Skip(characters.Count).Take(Cast - characters.Count));
        }

        var below = characters.ToArray();
        if (own != null)
        {
            for (var i = 0; i < characters.Count && i < own.Characters.Count; i++)
            {
                if (own.Characters[i].Given)
                {
                    characters[i] = Over(own.Characters[i], characters[i]);
                }
            }
        }

        var content = FromCharacters(characters);
        for (var i = 0; i < below.Length; i++)
        {
            content.Below.Add(below[i]);
            content.Own.Add(!ReferenceEquals(below[i], characters[i]));
        }

        progress(1f);
        return content;
    }

    /// <summary>
    /// A character of the user's own pack over the one below it: the song and chart are the
    /// user's, and the background and voices, which the user's pack does not give, stay the
    /// character's own.
    /// </summary>
    private static CharacterContent Over(CharacterContent own, CharacterContent below) => new()
    {
        Index = own.Index,
        Song = own.Song,
        ChartText = own.ChartText,
        Offset = own.Offset,
        BackgroundPath = own.BackgroundPath ?? below.BackgroundPath,
        Voices = own.Voices.Any(voice => voice != null) ? own.Voices : below.Voices,
    };

    /// <summary>How many characters the app plays: the default pack's cast.</summary>
    public static int Cast => SongPlans.Count;

    /// <summary>The generated default pack, or null after a line saying why it could not be had.</summary>
    private static ContentPack? LoadDefaultPack(Action<float> progress, DefaultPackAhead? ahead)
    {
        string folder;
        try
        {
            var last = 0f;
            void Forward(float p)
            {
                // Workers report out of order; the bar only moves forward.
                if (p > last)
                {
                    last = p;
                    progress(p * 0.95f);
                }
            }

            try
            {
                folder = ahead != null ? ahead.Wait(Forward) : DefaultPack.Ensure(App.DataFolder, Forward);
            }
            catch (IOException exception) when (FileProblem.IsDiskFull(exception))
            {
                // The data folder filled while the pack was made: the run goes on in a temporary
                // folder, as it would had the disk been full at start, and the pack is made there.
                var moved = App.MoveToTemporaryFolder(FileProblem.DiskFull);
                if (moved == null)
                {
                    throw;
                }

                Log.Error(moved);
                last = 0;
                folder = DefaultPack.Ensure(App.DataFolder, Forward);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Error("Default pack: it cannot be written in " + DefaultPack.FolderIn(App.DataFolder) + " (" + FileProblem.OfFolder(exception, DefaultPack.FolderIn(App.DataFolder)) + "), so there is nothing to play");
            return null;
        }

        var pack = ContentPack.Load(folder);
        if (pack.Problem != null)
        {
            Log.Error("Default pack: " + pack.Problem + ", so there is nothing to play");
        }

        return pack;
    }

    public static GameContent FromPack(ContentPack pack) => FromCharacters(pack.Characters);

    /// <summary>The scene's content from characters in cast order; each keeps the place it has in the list.</summary>
    public static GameContent FromCharacters(IReadOnlyList<CharacterContent> characters)
    {
        var content = new GameContent();
        for (var index = 0; index < characters.Count; index++)
        {
            var character = characters[index];
            content.Songs.Add(SongDataOf(character, index));

            Sprite? background = null;
            if (character.BackgroundPath != null)
            {
                var header = PngHeader.Read(character.BackgroundPath);
                background = new Sprite("Background/" + index.ToString(CultureInfo.InvariantCulture), character.BackgroundPath, header.Width, header.Height);
                Sprites.Register(background.Name, background);
            }

            content.Backgrounds.Add(background);
            content.Voices.Add(character.Voices.ToArray());
        }

        return content;
    }

    /// <summary>The player's record of a character's song and chart, the chart parsed (off the main thread, where loading runs, so a long chart never stalls a frame).</summary>
    public static SongData SongDataOf(CharacterContent character, int index)
    {
        var songData = new SongData
        {
            song = character.Song ?? Silence("character-" + (index + 1)),
            data = character.ChartText,
            offset = character.Offset,
        };
        songData.listNotes = SongReader.Parse(songData);
        songData.Parsed = true;
        return songData;
    }

    /// <summary>A stand-in for a song that could not be loaded: two seconds of silence, so the player goes on.</summary>
    private static AudioClip Silence(string name) => new(name, new float[2 * 8000], 1, 8000);
}
