/*
 * Checks that CommandLine.Parse turns the consent, cross-promotion, offline and remote-config
 * switches into option values, and that it throws UsageException for values it does not accept.
 */
using Jellyfall;
using Platform.Services;

namespace Jellyfall.Tests;

[Collection(InProcess.Name)]
public sealed class ServiceOptionTests
{
    [Fact]
    public void The_service_options_are_read()
    {
        // --offline takes no value, so --remote-config right after it must still be read as a
        // switch.
        var options = CommandLine.Parse(new[] { "--consent", "decline", "--cross-promo-url", "http://127.0.0.1:9/c.json", "--offline", "--remote-config", "https://example.org/rc.json" })!;
        Assert.Equal(ConsentPreset.Decline, options.Consent);
        Assert.Equal("http://127.0.0.1:9/c.json", options.CrossPromoUrl);
        Assert.True(options.Offline);
        Assert.Equal("https://example.org/rc.json", options.RemoteConfigUrl);
        Assert.Equal(ConsentPreset.Accept, CommandLine.Parse(new[] { "--consent", "accept" })!.Consent);
        // The first command line has no --consent-dialog, so this fixes the default at false, the
        // same as "game".
        Assert.False(options.MediationConsentDialog);
        Assert.True(CommandLine.Parse(new[] { "--consent-dialog", "sdk" })!.MediationConsentDialog);
        Assert.False(CommandLine.Parse(new[] { "--consent-dialog", "game" })!.MediationConsentDialog);
    }

    /// <summary>
    /// "SDK" differs from the accepted "sdk" only in case; the URLs are refused although http and
    /// https ones pass above.
    /// </summary>
    [Theory]
    [InlineData("--consent", "maybe")]
    [InlineData("--consent-dialog", "SDK")]
    [InlineData("--cross-promo-url", "file:///etc/passwd")]
    [InlineData("--remote-config", "market://details?id=x")]
    public void Wrong_service_option_values_are_usage_errors(string option, string value)
    {
        Assert.Throws<UsageException>(() => CommandLine.Parse(new[] { option, value }));
    }
}
