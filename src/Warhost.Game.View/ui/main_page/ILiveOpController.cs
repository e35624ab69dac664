namespace Warhost.Ui.MainPage;

/// <summary>
/// The weekly live-events controller as the main page reaches it: the page asks it every frame to re-evaluate the
/// schedule, and it opens an event's widget with <see cref="StartMainPanel.InstantiateLiveopUI"/>. The live-events
/// start-up sets <see cref="StartMainPanel.liveOpController"/>.
/// </summary>
public interface ILiveOpController
{
    void UpdateCurrentEvent();
}
