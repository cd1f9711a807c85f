namespace Vemo.Sdk.Screens;

/// <summary>The stand-in screens drawn in the game window, over the game, on the loop of the calling (main) thread.</summary>
public sealed class WindowScreens : IStandInScreens
{
    public void AskConsent(ConsentRequest request, Action<bool> onAnswer) => ConsentSheet.Show(request, onAnswer);

    public void PlayRewardedAd(RewardedAdRequest request, Action<bool> onClosed) => RewardedAdScreen.Show(request, onClosed);

    public void ChooseShareTarget(ShareSheetRequest request, Action<string?> onChosen) => ShareSheet.Show(request, onChosen);

    public void PickPhoto(PhotoPickerRequest request, Action<string?> onPicked) => PhotoPicker.Show(request, onPicked);
}
