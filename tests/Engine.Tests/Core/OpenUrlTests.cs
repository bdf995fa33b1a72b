/*
 * Checks that the replaceable URL opener receives an accepted address unchanged, query string
 * included.
 */
using Engine;

namespace Engine.Tests;

public class OpenUrlTests : EngineTest
{
    [Theory]
    [InlineData("market://details?id=com.quorva.championmerge")]
    [InlineData("https://example.com/page?x=1&y=2")]
    public void The_opener_gets_the_address_exactly_as_given(string url)
    {
        var opened = new List<string>();
        var previous = Application.urlOpener;
        Application.urlOpener = u => { opened.Add(u); return true; };
        try
        {
            Assert.True(Application.OpenURL(url));
            Assert.False(Application.OpenURL("file:///etc/passwd"));
        }
        finally { Application.urlOpener = previous; }
        // One entry only: the file address was refused before it reached the opener, which would
        // have returned true.
        Assert.Equal(new[] { url }, opened);
    }
}
