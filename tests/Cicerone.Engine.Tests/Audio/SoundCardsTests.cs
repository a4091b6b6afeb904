/*
 * Checks that SoundCards.Listed sees a card in text with numbered lines such as " 0 [PCH", and
 * none in null, in an empty string or in the kernel's "no soundcards" line.
 */
using Cicerone.Engine;

namespace Cicerone.Engine.Tests.Audio;

public class SoundCardsTests
{
    [Theory]
    [InlineData(null, false)]                      // no sound system in the kernel
    [InlineData("", false)]
    [InlineData("--- no soundcards ---\n", false)]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n                      HDA Intel PCH at 0xf7f10000 irq 32\n", true)]
    [InlineData(" 0 [NVidia         ]: HDA-Intel - HDA NVidia\n 1 [Device         ]: USB-Audio - USB Audio Device\n", true)]
    public void ACardIsANumberedLineOfTheKernelsList(string? cards, bool listed)
    {
        Assert.Equal(listed, SoundCards.Listed(cards));
    }
}
