/*
 * Turns link shares and feed stories into one flat set of named values and passes both through
 * Share. That method asks for consent with the game hidden, makes a post id, writes the post to
 * the outbox and then answers. A configured error or a refusal ends earlier, with nothing written.
 */
using System.Security.Cryptography;
using Vemo.Sdk.Screens;

namespace Vemo.Sdk.Social;

public sealed partial class DesktopFacebookSdk
{
    public void ShareLink(Uri contentUrl, string title, string description, Uri? photoUrl, Action<ShareResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(contentUrl);
        ArgumentNullException.ThrowIfNull(onResult);
        // With an empty title, the link itself serves as the headline.
        Share("facebook-link", title.Length > 0 ? title : contentUrl.ToString(), new Dictionary<string, string>
        {
            ["link"] = contentUrl.ToString(),
            ["title"] = title,
            ["description"] = description,
            ["photo"] = photoUrl?.ToString() ?? string.Empty,
        }, onResult);
    }

    public void FeedShare(FeedStory story, Action<ShareResult> onResult)
    {
        ArgumentNullException.ThrowIfNull(story);
        ArgumentNullException.ThrowIfNull(onResult);
        Share("facebook-feed", story.LinkName.Length > 0 ? story.LinkName : story.Link.ToString(), new Dictionary<string, string>
        {
            ["to"] = story.ToId,
            ["link"] = story.Link.ToString(),
            ["name"] = story.LinkName,
            ["caption"] = story.LinkCaption,
            ["description"] = story.LinkDescription,
            ["picture"] = story.Picture?.ToString() ?? string.Empty,
            ["source"] = story.MediaSource,
        }, onResult);
    }

    /// <summary>
    /// The post must hold a "link" entry, because the sheet's second line reads it by key and a
    /// missing key throws.
    /// </summary>
    private void Share(string kind, string headline, Dictionary<string, string> post, Action<ShareResult> onResult)
    {
        if (settings.FacebookShare == ShareOutcome.Error)
        {
            MainThreadLater.Post(() => onResult(new ShareResult
            {
                Error = "The share could not be published: please try again later",
                RawResult = "{\"error\":{\"message\":\"The share could not be published: please try again later\",\"code\":1}}",
            }));
            return;
        }
        // The Error outcome has already returned, so unattended runs agree for Posted and
        // PostedWithoutId and decline for Cancelled.
        AskWithGameHidden(new ConsentRequest
        {
            Service = "Facebook",
            Title = "Share on Facebook",
            Lines = [headline, post["link"]],
            AccountName = settings.FacebookAccount.Name,
            ContinueLabel = "Post",
            AnswerWhenUnattended = settings.FacebookShare != ShareOutcome.Cancelled,
        }, agreed =>
        {
            if (!agreed)
            {
                onResult(new ShareResult { Cancelled = true, RawResult = "{\"cancelled\":true}" });
                return;
            }
            // The id is the account id, an underscore and nine digits; the upper bound is
            // exclusive, so the largest number is 999,999,998.
            var postId = settings.FacebookShare == ShareOutcome.PostedWithoutId
                ? string.Empty
                : settings.FacebookAccount.Id + "_" + RandomNumberGenerator.GetInt32(100_000_000, 999_999_999);
            // Added before the write, so the outbox entry carries the same id as the result, empty
            // for PostedWithoutId.
            post["postId"] = postId;
            // Comes before the callback: if the write throws, no success is reported.
            outbox.Write(kind, post);
            onResult(new ShareResult { PostId = postId, RawResult = postId.Length > 0 ? $"{{\"postId\":\"{postId}\"}}" : "{}" });
        });
    }
}
