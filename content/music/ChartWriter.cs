using System.Text;
using System.Text.Json;

namespace Posebox.Content.Music;

/// <summary>
/// Writes a composition's chart: one section per four bars, the partner's and the character's in
/// turn; a note on every melody note, at the same time; the lane follows the melody's movement,
/// kept in balance (see <see cref="LaneChooser"/>); long notes are held for as long as they sound.
/// </summary>
public static class ChartWriter
{
    /// <summary>Notes sounding at least this many beats are held.</summary>
    public const double HoldBeats = 1.25;

    public static string Write(Composition composition)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            var plan = composition.Plan;
            json.WriteStartObject();
            json.WriteStartObject("song");
            json.WriteString("song", plan.Title);
            json.WriteNumber("bpm", plan.Bpm);
            json.WriteNumber("speed", Math.Round(1.2 + plan.Bpm / 150, 1));
            json.WriteBoolean("needsVoices", false);
            json.WriteString("player1", "partner");
            json.WriteString("player2", plan.Name);
            json.WriteStartArray("notes");
            var melody = composition.Melody;
            var next = 0;
            var lanes = new LaneChooser(plan.Key);
            foreach (var section in composition.Sections)
            {
                json.WriteStartObject();
                json.WriteBoolean("mustHitSection", section.MustHit);
                json.WriteNumber("lengthInSteps", SongSection.Bars * SongComposer.StepsPerBar);
                json.WriteStartArray("sectionNotes");
                for (; next < melody.Count && melody[next].TimeMs < section.EndMs; next++)
                {
                    var note = melody[next];
                    json.WriteStartArray();
                    json.WriteNumberValue(note.TimeMs);
                    json.WriteNumberValue(lanes.Next(note.Pitch));
                    json.WriteNumberValue(Hold(note, composition.BeatMs));
                    json.WriteEndArray();
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The hold length in milliseconds: how long a long note sounds, 0 for a short one.</summary>
    public static double Hold(NoteEvent note, double beatMs) =>
        note.LengthMs >= HoldBeats * beatMs ? Math.Round(note.LengthMs, 1) : 0;
}
