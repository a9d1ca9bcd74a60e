using Marshwick.Engine;

namespace Marshwick;

/// <summary>
/// What a native side without adverts of its own (the desktop's) shows in their place, as a form
/// of the game: a rewarded video that counts down and then reports its key as watched, a short
/// advert, and the notices of the contact and more-games pages. One shows at a time: a new request
/// takes the place of what is showing, except of a rewarded video the player chose to watch.
/// </summary>
public sealed class AdStandIn
{
    public enum Kind { RewardedVideo, Advert, MoreGames, Contact }

    /// <summary>One request: its kind, a rewarded video's key and seconds, and whom to tell when it has been watched.</summary>
    public sealed record Request(Kind Kind, string Key, float Seconds, Action<string>? Watched);

    private Request? m_Pending;
    private AdStandInForm? m_Form;

    /// <summary>Counts down <paramref name="seconds"/>, then calls <paramref name="watched"/> with the unchanged key; never when closed early.</summary>
    public void ShowRewardedVideo(string key, float seconds, Action<string> watched) => Show(new Request(Kind.RewardedVideo, key ?? "", seconds, watched));

    public void ShowAdvert(float seconds) => Show(new Request(Kind.Advert, "", seconds, null));

    public void ShowMoreGames() => Show(new Request(Kind.MoreGames, "", 0f, null));

    public void ShowContact() => Show(new Request(Kind.Contact, "", 0f, null));

    /// <summary>What shows now, or is about to once the form has loaded.</summary>
    public Request? Showing => m_Form?.Current ?? m_Pending;

    private void Show(Request request)
    {
        if (Showing is { Kind: Kind.RewardedVideo } video && request.Kind != Kind.RewardedVideo)
        {
            Log.Engine($"{request.Kind} stand-in skipped: the rewarded video for '{video.Key}' is running.");
            return;
        }
        if (m_Form != null)
        {
            m_Form.Show(request);
            return;
        }
        if (GameEntry.UI is not { } ui)
        {
            Log.EngineWarning($"{request.Kind} stand-in not shown: no forms yet.");
            return;
        }
        // A load already under way picks up the latest request when it opens.
        m_Pending = request;
        ui.OpenUIForm(UIFormId.AdStandInForm, this);
    }

    internal Request? Take(AdStandInForm form)
    {
        m_Form = form;
        var request = m_Pending;
        m_Pending = null;
        return request;
    }

    internal void Release(AdStandInForm form)
    {
        if (m_Form == form) m_Form = null;
    }
}
