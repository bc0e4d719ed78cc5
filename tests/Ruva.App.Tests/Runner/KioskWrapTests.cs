using Ruva.App.Runner;

namespace Ruva.App.Tests.Runner;

public sealed class KioskWrapTests
{
    public static TheoryData<string?, int, string[]> Cases => new()
    {
        { null, 25, [] },
        { "", 25, [] },
        { "Service", 25, ["Service"] },
        // Exactly the limit: one line, nothing follows it.
        { "Twenty-five characters ok", 25, ["Twenty-five characters ok"] },
        // The first piece ends inside "with"; its last blank (21) lies within 15 of the end, so it breaks there.
        { "How satisfied are you with our service today?", 25, ["How satisfied are you", "with our service today?"] },
        // One long word: cut with a hyphen, then the rest.
        { new string('a', 40), 25, [new string('a', 25) + "-", new string('a', 15)] },
        // The only blank lies too far back (position 1 < 25 - 15): the word is cut.
        { "a " + new string('b', 30), 25, ["a " + new string('b', 23) + "-", new string('b', 7)] },
        // A piece followed by a blank ends a word: no cut, no hyphen; the next line is trimmed.
        { new string('c', 25) + " z", 25, [new string('c', 25), "z"] },
        // A third line is never shown.
        { "one two three four five six seven eight nine ten eleven twelve thirteen", 25, ["one two three four five", "six seven eight nine ten"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Wraps_onto_at_most_two_lines(string? text, int limit, string[] expected) =>
        Assert.Equal(expected, LandscapeKioskQuestionManager.GetWrappedText(text, limit));
}
