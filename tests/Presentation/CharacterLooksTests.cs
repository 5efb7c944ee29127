using Posebox.Figures;
using Xunit;

namespace Posebox.Tests.Presentation;

/// <summary>The cast's table of looks: one per character, named as the sound keys name them, each cut its own way.</summary>
public sealed class CharacterLooksTests
{
    [Fact]
    public void TwentySevenLooksNamedAfterTheCastAndAPartnerUnlikeAnyOfThem()
    {
        var looks = Enumerable.Range(0, CharacterLooks.Count).Select(CharacterLooks.For).ToList();

        Assert.Equal(27, looks.Count);
        for (var i = 0; i < looks.Count; i++)
        {
            // The sound keys are the character's name and the direction: GirlfriendLeft is 0, DadLeft 4.
            Assert.Equal(Enum.GetName((global::Orvo.AudioList)(4 * i)), looks[i].Name + "Left");
        }

        Assert.Equal(27, looks.Select(l => l.Palette).Distinct().Count());
        Assert.DoesNotContain(CharacterLooks.Partner, looks);
        Assert.Equal(looks.Append(CharacterLooks.Partner), CharacterLooks.All());
        Assert.All(looks.Append(CharacterLooks.Partner), l =>
        {
            Assert.InRange(l.Height, 0.7f, 1.2f);
            Assert.InRange(l.Head, 0.8f, 1.4f);
            Assert.InRange(l.Energy, 0.6f, 1.4f);
            Assert.Equal(1f, l.Palette.Top.A);
            Assert.Equal(1f, l.Palette.Skin.A);
            Assert.NotEqual(l.Palette.Top, l.Palette.Accent);
        });
    }

    [Fact]
    public void EveryTwoLooksDifferInAtLeastThreeOfTheirCuts()
    {
        // Silhouette and face: the shape of the head, hair, headwear, eyes, mouth, top, legs, shoes and stance.
        var looks = CharacterLooks.All().ToList();
        var alike = new List<string>();
        for (var a = 0; a < looks.Count; a++)
        {
            for (var b = a + 1; b < looks.Count; b++)
            {
                var differ = Cuts(looks[a]).Zip(Cuts(looks[b])).Count(pair => pair.First != pair.Second);
                if (differ < 3)
                {
                    alike.Add(looks[a].Name + " and " + looks[b].Name + " differ in " + differ);
                }
            }
        }

        Assert.Empty(alike);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(27)]
    public void AskingForACharacterOutsideTheCastThrows(int index)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => CharacterLooks.For(index));
    }

    private static int[] Cuts(CharacterLook l) =>
        [(int)l.HeadShape, (int)l.Hair, (int)l.Headwear, (int)l.Eyes, (int)l.Mouth, (int)l.Top, (int)l.Bottom, (int)l.Shoes, (int)l.Stance];
}
