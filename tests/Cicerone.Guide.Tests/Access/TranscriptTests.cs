/*
 * Checks that the narration bar offers a transcript just when the narration has captions, and that
 * reading it does not stop the sound. Both tests start a narration, run a few frames so the bar
 * can appear, and then look for the transcript node.
 */
using Cicerone.Engine;
using Cicerone.Guide.Core;
using Cicerone.Guide.Tests.Fixtures;
using Cicerone.Guide.Tests.Harness;

namespace Cicerone.Guide.Tests.Access;

[Collection(ProcessWideState.Name)]
public class TranscriptTests
{
    [Fact]
    public void ANarrationWithCaptionsOffersItsTranscriptAndGoingBackKeepsItPlaying()
    {
        using var g = new GuideHarness(GuideHarness.DemoGuide, "en");
        g.ChangeScene("info", "fortress");
        LoadData.ChangeScene("audio", "audio/en/fortress", null, 0);
        g.Frames(3);
        g.Tap("transcript");
        Assert.Equal("transcript", g.Screen);
        var cues = g.World.Resources.LoadCaptions("audio/en/fortress", "en")!.Cues;
        var paragraphs = g.World.FindAll("paragraph");
        Assert.Equal(cues.Count + 1, paragraphs.Count); // the heading, then one a caption
        // Index 1 because the heading is paragraph 0; the caption's text sits in the paragraph's
        // first child.
        Assert.Equal(cues[0].Text, paragraphs[1].GetChild(0).GetComponent<Cicerone.Engine.Text>()!.text);
        Assert.True(LoadData.NarrationPlayer(g.World)!.isPlaying);
        g.Back();
        Assert.Equal("info", g.Screen);
        Assert.True(LoadData.NarrationPlayer(g.World)!.isPlaying);
    }

    [Fact]
    public void ANarrationWithoutCaptionsOffersNone()
    {
        using var guide = TempGuide.Core();
        using var g = guide.Start("en");
        LoadData.ChangeScene("audio", Documents.Narration, null, 0);
        g.Frames(3);
        // The bar must be up first, or a missing transcript button would prove nothing.
        Assert.True(LoadData.audioControl.Exists());
        Assert.Null(g.World.Find("transcript"));
    }
}
