/*
 * Checks the record of which page's speech is in which file: its limit, what it gives up and how
 * it tells pages apart. Add returns the file names that fall out, so the caller learns which
 * speech is no longer kept.
 */
using Cicerone.Guide.Media;

namespace Cicerone.Guide.Tests.Access;

public class SpokenPagesTests
{
    [Fact]
    public void A_run_keeps_the_latest_pages_speech_and_never_lets_the_playing_one_go()
    {
        var pages = new SpokenPages();
        var files = new List<string>();
        var gone = new List<string>();
        for (var i = 0; i < SpokenPages.MaxKept + 3; i++)
        {
            var file = pages.NextFileName();
            files.Add(file);
            // The first page's speech plays all along.
            gone.AddRange(pages.Add("en", "page" + i, file, playing: files[0]));
        }
        Assert.Equal(SpokenPages.MaxKept, pages.Count);
        // Three more than the limit were added, so three must go. The oldest is playing and is
        // passed over, which leaves pages 1, 2 and 3.
        Assert.Equal(files[1..4], gone);
        Assert.Equal(files[0], pages.FileOf("en", "page0"));
        Assert.Null(pages.FileOf("en", "page1"));
        Assert.Equal(files[^1], pages.FileOf("en", "page" + (SpokenPages.MaxKept + 2)));
        Assert.Equal(files.Count, files.Distinct().Count());
    }

    [Fact]
    public void A_page_read_again_in_another_language_is_its_own_and_the_same_page_is_replaced()
    {
        var pages = new SpokenPages();
        pages.Add("en", "gate", "0000.wav", null);
        pages.Add("arb", "gate", "0001.wav", null);
        Assert.Empty(pages.Add("en", "gate", "0002.wav", null));
        // Language and page together are the key, so the third Add replaces the first entry and
        // the count stays at two.
        Assert.Equal(("0002.wav", "0001.wav", 2), (pages.FileOf("en", "gate"), pages.FileOf("arb", "gate"), pages.Count));
    }
}
