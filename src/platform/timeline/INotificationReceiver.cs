namespace Engine;

/// <summary>A component that hears the signals of a signal track bound to its object.</summary>
public interface INotificationReceiver
{
    void OnNotify(Director origin, SignalMarker marker);
}
