/*
 * Shows a consent form at most once and posts every outcome to the platform's queue. A second
 * call, or one made while another form shows, reports an error and opens nothing.
 */
namespace Zephyrunner.Game.platform.consent;

/// <summary>A loaded form of our consent platform: it shows once, and only while no other form shows.</summary>
internal sealed class HouseConsentForm(HouseConsentPlatform platform) : IConsentForm
{
    private bool _shown;

    public void Show(Action<ConsentError?> onDismissed)
    {
        ArgumentNullException.ThrowIfNull(onDismissed);
        if (_shown)
        {
            platform.Post(() => onDismissed(new ConsentError(5, "This consent form has been shown already; load a new one")));
            return;
        }

        if (platform.Showing is not null)
        {
            platform.Post(() => onDismissed(new ConsentError(6, "Another consent form is showing")));
            return;
        }

        _shown = true;
        platform.Showing = this;
        ConsentFormView.Open(platform.World, (purposes, screen) =>
        {
            platform.Answer(purposes, screen);
            // Freed before the dismissal is posted, so that callback can already show another
            // form.
            platform.Showing = null;
            platform.Post(() => onDismissed(null));
        });
    }
}
