/*
 * Checks what App.OpenURL hands to the world's URL opener and what it logs. One test swaps in a
 * recording opener to compare the URL passed on, the other uses the desktop opener with a command
 * that works and one that does not exist.
 */
using Engine;
using TestSupport;

namespace Platform.Tests;

public class UrlInputTests
{
    /// <summary>
    /// Parameter names are matched in any case and after percent-decoding (%61 is "a"), values are
    /// left alone, and other schemes pass unchanged. When no parameter remains, the question mark
    /// goes too.
    /// </summary>
    [Theory]
    [InlineData("mailto:team@example.org?subject=Hi&attach=/etc/passwd&body=x", "mailto:team@example.org?subject=Hi&body=x")]
    [InlineData("mailto:team@example.org?ATTACHMENT=~/.ssh/id_rsa", "mailto:team@example.org")]
    [InlineData("mailto:team@example.org?Attach=a&attach=b&cc=c@example.org", "mailto:team@example.org?cc=c@example.org")]
    [InlineData("mailto:team@example.org?%61ttach=/etc/passwd&subject=x", "mailto:team@example.org?subject=x")]
    [InlineData("mailto:team@example.org?subject=attach%20this", "mailto:team@example.org?subject=attach%20this")]
    [InlineData("https://example.org/?attach=x", "https://example.org/?attach=x")]
    public void MailLinksLoseTheirAttachments(string url, string opened)
    {
        using var w = new HeadlessWorld();
        var rec = new RecordingUrlOpener();
        w.world.app.urlOpener = rec;
        Assert.True(App.OpenURL(url));
        Assert.Equal(new[] { opened }, rec.opened);
        // The warning must appear exactly when the URL was changed, so untouched links stay quiet.
        Assert.Equal(url != opened, w.Messages(LogLevel.Warning).Any(m => m.Contains("dropped")));
    }

    [Fact]
    public void TheDesktopOpenerLogsWhatItOpened()
    {
        using var w = new HeadlessWorld();
        // The Unix command "true" exits successfully and ignores its arguments, so no browser
        // opens.
        w.world.app.urlOpener = new DesktopUrlOpener("true");
        Assert.True(App.OpenURL("https://example.org/page"));
        Assert.Contains("Opening URL: https://example.org/page (with true)", w.Messages(LogLevel.Log));
        w.world.app.urlOpener = new DesktopUrlOpener("/nonexistent/opener");
        App.OpenURL("https://example.org/other");
        Assert.Contains(w.Messages(LogLevel.Warning), m => m.StartsWith("Could not open URL https://example.org/other"));
    }
}
