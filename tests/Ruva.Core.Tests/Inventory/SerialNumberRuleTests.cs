using Ruva.Core.Checklist;

namespace Ruva.Core.Tests.Inventory;

public sealed class SerialNumberRuleTests
{
    private static readonly Guid Pump = Guid.Parse("00000000-0000-0000-0000-0000000000a1");
    private static readonly Guid Valve = Guid.Parse("00000000-0000-0000-0000-0000000000b2");

    // Lines already in the answer: a pump with serial S1, a pump and a valve without serials.
    private static readonly AnswerItems Lines = new()
    {
        new AnswerItem { ID = Guid.NewGuid(), ItemID = Pump, SerialNumber = "S1" },
        new AnswerItem { ID = Guid.NewGuid(), ItemID = Pump, SerialNumber = null },
        new AnswerItem { ID = Guid.NewGuid(), ItemID = Valve, SerialNumber = "" },
    };

    [Theory]
    [InlineData("pump", "S1", false, true)] // a second new line with the same item and serial
    [InlineData("valve", "S1", false, false)] // the same serial on another item
    [InlineData("pump", "S2", false, false)]
    [InlineData("pump", null, false, false)] // two lines of one item without serials are both kept
    [InlineData("pump", "", false, false)]
    [InlineData("valve", "", false, false)]
    [InlineData("valve", "   ", false, false)]
    [InlineData("pump", "S1", true, false)] // the edited line saved again with its own serial
    public void A_serial_is_refused_only_when_another_line_of_the_item_has_it(string item, string? serial, bool editingFirst, bool taken)
    {
        var id = item == "pump" ? Pump : Valve;
        Assert.Equal(taken, SerialNumberRule.IsTaken(Lines.AllItemIDandSerialNumbers(), id, serial, editingFirst ? Lines[0] : null));
    }
}
