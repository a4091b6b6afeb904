using System.Xml;
using Cicerone.Guide.Search;

namespace Cicerone.Guide.Tests.Search;

public class DocumentFactsTests
{
    [Fact]
    public void APageGivesItsKindStopTitleAndTheTextsAVisitorReads()
    {
        var facts = DocumentFactsReader.Read("en", "hall", """
            <?xml version="1.0" encoding="utf-8"?>
            <scene>
              <type>info</type>
              <stop> 12 </stop>
              <header><title>Great hall</title><buttons><button><icon>icons/back</icon><action>back</action><data>x-data</data></button></buttons></header>
              <body>
                <title>Great [b]hall[/b]</title>
                <content>The hall of <i>feasts</i>.</content>
                <images><image><icon>pictures/hall</icon><description>Arches~of stone</description></image></images>
                <list><listItem><text>Row</text><god>1540</god><data>not-read</data></listItem></list>
              </body>
            </scene>
            """);
        Assert.Equal("info", facts.Type);
        Assert.Equal(" 12 ", facts.Stop);
        Assert.Equal(4, facts.StopLine);
        Assert.Equal("Great hall", facts.Title);
        Assert.Equal("Great hall\nThe hall of feasts.\nArches\nof stone\nRow\n1540\n", facts.Text);
        Assert.DoesNotContain("data", facts.Text);
        Assert.DoesNotContain("icons", facts.Text);
    }

    [Fact]
    public void ArabicStoredShapedIsReadInReadingOrder()
    {
        // "الأسوار القديمة" as the documents store it: presentation forms, in display order.
        var facts = DocumentFactsReader.Read("arb", "walls", "<scene><type>info</type><body><title>ﺔﻤﻳﺪﻘﻟﺍ ﺭﺍﻮﺳﻷﺍ</title></body></scene>");
        Assert.Equal("الأسوار القديمة", facts.Title);
    }

    [Fact]
    public void ADocumentWithoutAHeaderTitleTakesTheBodyTitleAndOneWithADTDIsRefused()
    {
        Assert.Equal("Tower", DocumentFactsReader.Read("en", "t", "<scene><body><title>Tower</title></body></scene>").Title);
        Assert.Throws<XmlException>(() => DocumentFactsReader.Read("en", "t", "<!DOCTYPE scene [<!ENTITY a 'b'>]><scene><type>&a;</type></scene>"));
    }

    [Fact]
    public void TheTextOfAHugeDocumentIsCutAtItsLimit()
    {
        var big = new string('a', 30_000) + " ";
        var xml = "<scene><type>infoAlt</type><body><pList>" + string.Concat(Enumerable.Repeat($"<p><text>{big}</text></p>", 10)) + "</pList></body></scene>";
        Assert.True(DocumentFactsReader.Read("en", "big", xml).Text.Length <= DocumentFactsReader.MaxTextPerDocument + 1);
    }
}
