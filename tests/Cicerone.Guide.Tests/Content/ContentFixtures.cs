using System.Globalization;
using Cicerone.Guide.Content;

namespace Cicerone.Guide.Tests.Content;

internal static class ContentFixtures
{
    /// <summary>A page document with the given XML inside "body".</summary>
    public static string Page(string body) => $"<scene><type>t</type><body>{body}</body></scene>";

    /// <summary>
    /// Goes through the overload without a warning callback; tests that collect warnings call
    /// ContentReader themselves.
    /// </summary>
    public static T Read<T>(string xml)
        where T : class => ContentReader.ReadContentDocument<T>(xml);

    /// <summary>The worked example of a list page: language "rs", document rooms.</summary>
    public const string Rooms = """
        <?xml version="1.0" encoding="utf-8"?>
        <scene>
          <type>list</type>
          <header>
            <title>Rooms</title>
            <buttons>
              <button>
                <icon>icons/back</icon>
                <action>back</action>
                <data></data>
              </button>
            </buttons>
          </header>
          <footer>
            <buttons>
              <button>
                <icon>icons/home</icon>
                <action>main</action>
                <data>main</data>
              </button>
            </buttons>
          </footer>
          <body>
            <image>pictures/rooms</image>
            <list>
              <listItem>
                <text>Great hall~East wing</text>
                <image>pictures/hall</image>
                <god>Ground floor</god>
                <action>info</action>
                <data>hall</data>
              </listItem>
              <listItem>
                <text>Library</text>
                <image>pictures/library</image>
                <action>gallery</action>
                <data>library</data>
              </listItem>
            </list>
          </body>
        </scene>
        """;
}

/// <summary>Runs a block under another culture, as a visitor's device would.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the cultures from
    /// before the switch.
    /// </summary>
    private readonly CultureInfo culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo uiCulture = CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    /// <summary>
    /// Puts back both saved cultures. A using statement makes this happen even when the block
    /// throws, so later code does not inherit the switched culture.
    /// </summary>
    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        CultureInfo.CurrentUICulture = uiCulture;
    }
}
