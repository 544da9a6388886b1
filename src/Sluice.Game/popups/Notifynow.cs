using Sluice.Engine;

namespace Sluice.Game;

/// <summary>
/// The local-notification component: its texts and the hours after which reminders would come. The game schedules
/// no notification: both operations do nothing, and the configuration's "Notification" element is not used.
/// </summary>
public sealed class Notifynow : Component
{
    public static Notifynow? Instance { get => GameRun.Current.Notifynow; set => GameRun.Current.Notifynow = value; }

    private string title = "Vorunda";
    private string content = "Open now and play game!";

    /// <summary>The reminders' texts (set in the layout).</summary>
    public string[] Allnotificaiontexts = Array.Empty<string>();

    private int[] AllTimervalueinhrs = { 24, 72, 168, 216, 264, 312, 360, 408, 456, 504, 552, 600, 648, 696 };
    private int Timervalueinhrs = 10;
    private int Notificationindexvalue = 0;

    public string Title => title;
    public string Content => content;
    public IReadOnlyList<int> ReminderHours => AllTimervalueinhrs;
    public int ReminderHour => Timervalueinhrs;
    public int NotificationIndex => Notificationindexvalue;

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Schedules nothing.</summary>
    public void SetNotifications(string NotificationType) { }

    /// <summary>Opens nothing.</summary>
    public void OpenRewardPage() { }
}
