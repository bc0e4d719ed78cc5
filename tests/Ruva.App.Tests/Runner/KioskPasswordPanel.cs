using Ruva.App.Runner;
using Ruva.App.Tests.Harness;

namespace Ruva.App.Tests.Runner;

/// <summary>Drives the kiosk's password panel with the real keyboard.</summary>
internal static class KioskPasswordPanel
{
    /// <summary>Waits for the open panel, types <paramref name="password"/> into it and presses Enter.</summary>
    public static void Give(UiHarness ui, Func<LandscapeKioskAssessmentForm> kiosk, string password)
    {
        ui.PumpUntil(() => ui.On(() => kiosk().IsAskingToLeave && ui.Desktop.FocusedKeyboardWidget?.Id == "txtExitPassword"));
        var window = XDoTool.WindowOf(RuvaGame.Title);
        XDoTool.Type(window, password);
        ui.PumpUntil(() => ui.On(() => kiosk().txtExitPassword.Text) == password);
        XDoTool.Key(window, "Return");
        ui.Pump(2);
    }
}
