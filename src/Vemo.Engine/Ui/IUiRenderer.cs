namespace Vemo.Engine.Ui;

/// <summary>Draws a frame's user interface; the backend implements it. Called on the main thread in the render phase.</summary>
public interface IUiRenderer
{
    void DrawUi(UiDrawList drawList);
}
