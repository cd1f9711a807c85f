namespace Vemo.Sdk.Screens;

/// <summary>Headless runs and tests: nothing is drawn; every request gets its unattended answer in the next frame.</summary>
public sealed class UnattendedScreens : IStandInScreens
{
    public void AskConsent(ConsentRequest request, Action<bool> onAnswer) => MainThreadLater.Post(() => onAnswer(request.AnswerWhenUnattended));

    public void PlayRewardedAd(RewardedAdRequest request, Action<bool> onClosed) => MainThreadLater.Post(() => onClosed(request.WatchWhenUnattended));

    public void ChooseShareTarget(ShareSheetRequest request, Action<string?> onChosen) => MainThreadLater.Post(() => onChosen(request.TargetWhenUnattended));

    public void PickPhoto(PhotoPickerRequest request, Action<string?> onPicked) => MainThreadLater.Post(() => onPicked(request.PickWhenUnattended));
}
