/*
 * Turns a note name into a semitone number from its letter, accidental and octave, then into a
 * frequency through Canvas.Hz.
 */
namespace Hexapaw.Game.Services.Sound;

/// <summary>Note names to numbers: "C4" is 60, "A4" is 440 Hz; sharps with '#', flats with 'b'.</summary>
internal static class Pitch
{
    public static int Midi(string name)
    {
        if (name.Length < 2) throw new FormatException($"'{name}' is not a note");
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"'{name}' is not a note"),
        };
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        // "C#" passes the length check but leaves nothing to parse, so it throws here; "C-1"
        // parses and gives 0.
        if (!int.TryParse(name.AsSpan(i), out int octave)) throw new FormatException($"'{name}' is not a note");
        // The semitone may be -1 or 12, crossing the octave: "Cb4" is 59, "B#4" is 72.
        return 12 * (octave + 1) + semitone;
    }

    public static double Hz(string name) => Canvas.Hz(Midi(name));
}
