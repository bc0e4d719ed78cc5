using System.Runtime.CompilerServices;
using Ruva.App.Widgets;

namespace Ruva.App.Tests.Harness;

/// <summary>Test runs make every frame and widget take the services its screen hands it, never the run's by chance.</summary>
internal static class HandedServices
{
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Require() => WidgetServices.RequireHanded = true;
}
