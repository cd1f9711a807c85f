namespace Vemo.Engine.Ui;

/// <summary>Marks a component that receives pointer or selection events; the event system finds it by the handler interfaces.</summary>
public interface IEventSystemHandler
{
}
