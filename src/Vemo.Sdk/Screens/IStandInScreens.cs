namespace Vemo.Sdk.Screens;

/// <summary>
/// What the stand-ins show the player where the real SDKs show their own screens. In a window the answer comes from
/// the player; headless, from each request's unattended answer. Called and answered on the main thread, the answer in
/// a later frame.
/// </summary>
public interface IStandInScreens
{
    /// <summary>A sign-in or share consent sheet; true when the player continues.</summary>
    void AskConsent(ConsentRequest request, Action<bool> onAnswer);

    /// <summary>A rewarded video with its countdown; true when it was watched to the end.</summary>
    void PlayRewardedAd(RewardedAdRequest request, Action<bool> onClosed);

    /// <summary>The system share sheet; the chosen target, or null when dismissed.</summary>
    void ChooseShareTarget(ShareSheetRequest request, Action<string?> onChosen);

    /// <summary>The photo picker; the chosen image's path, or null when dismissed.</summary>
    void PickPhoto(PhotoPickerRequest request, Action<string?> onPicked);
}
