using System.Globalization;
using Platform;
using Posebox.Content;

namespace Posebox.Scenes;

/// <summary>Turns a content pack into what the Game scene is built from.</summary>
public static class ContentLoading
{
    /// <summary>
    /// The user's pack when one is named, else the generated default pack (written on first run,
    /// reused after). Progress runs 0..1 across generating and loading.
    /// </summary>
    public static GameContent Prepare(string? userPack, Action<float> progress)
    {
        string folder;
        if (userPack != null)
        {
            folder = Path.GetFullPath(userPack);
        }
        else
        {
            var last = 0f;
            folder = DefaultPack.Ensure(App.DataFolder, p =>
            {
                // Workers report out of order; the bar only moves forward.
                if (p > last)
                {
                    last = p;
                    progress(p * 0.95f);
                }
            });
        }

        var pack = ContentPack.Load(folder);
        var content = FromPack(pack);
        progress(1f);
        return content;
    }

    public static GameContent FromPack(ContentPack pack)
    {
        var content = new GameContent();
        foreach (var character in pack.Characters)
        {
            var index = character.Index;
            var songData = new SongData
            {
                song = character.Song ?? Silence("character-" + (index + 1)),
                data = character.ChartText,
                offset = character.Offset,
            };

            // Parsed here, off the main thread, so a pack of long charts never stalls a frame.
            songData.listNotes = SongReader.Parse(songData);
            songData.Parsed = true;
            content.Songs.Add(songData);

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

    /// <summary>A stand-in for a song that could not be loaded: two seconds of silence, so the player goes on.</summary>
    private static AudioClip Silence(string name) => new(name, new float[2 * 8000], 1, 8000);
}
