namespace Posebox.Content.Sound;

/// <summary>A sung vowel by its first three formants, in hertz.</summary>
public readonly record struct Vowel(string Name, double F1, double F2, double F3)
{
    public static readonly Vowel Ah = new("ah", 800, 1200, 2500);
    public static readonly Vowel Oh = new("oh", 500, 850, 2500);
    public static readonly Vowel Ee = new("ee", 300, 2300, 3000);
    public static readonly Vowel Uh = new("uh", 620, 1200, 2550);
    public static readonly Vowel Eh = new("eh", 550, 1850, 2550);
    public static readonly Vowel Oo = new("oo", 330, 900, 2300);
}
