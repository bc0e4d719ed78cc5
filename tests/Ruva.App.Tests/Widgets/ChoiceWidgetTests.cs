/*
 * Drives the choice widgets (rating and agreement scales, system lookups and the risk matrix)
 * through a stage that shows the questions and records what they report. A typical test clicks or
 * types, then compares the text the host received with what the widget shows. Several tests also
 * open a widget on a stored answer and check that nothing is reported, since showing an answer
 * must not count as giving one. Widget state is read through ui.On, so that it happens on the UI
 * loop. The lookup tests save their records before showing a widget, because the widget fills its
 * lists from them.
 */
using Ruva.App.Runner;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Widgets;
using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Tests.Widgets;

[Collection(UiCollection.Name)]
public sealed class ScaleWidgetTests(UiHarness ui) : StageTests
{
    /// <summary>
    /// The sub-type picks the words, while the stored text is just the step number. Step 3 of
    /// rating 400 is stored as "3" and reads "3 Star"; step 2 of rating 401 is stored as "2" and
    /// reads "Good".
    /// </summary>
    [Theory]
    [InlineData(QuestionTypeId.Rating, 400, 3, "3", "3 Star")]
    [InlineData(QuestionTypeId.Rating, null, 5, "5", "Great")]
    [InlineData(QuestionTypeId.Rating, 401, 2, "2", "Good")]
    [InlineData(QuestionTypeId.Agreement, 100, 4, "4", "Mildly Agree")]
    [InlineData(QuestionTypeId.Agreement, 101, 6, "6", "Strongly Agree")]
    public void A_click_on_a_step_stores_its_number_which_reads_back_as_the_scale_word(QuestionTypeId type, int? sub, int step, string stored, string shown)
    {
        var q = Q.Of(type, sub);
        var stage = new WidgetStage(ui).Show([q]);
        var scale = Scale(stage, q);
        // Steps count from 1 and buttons from 0, so step 3 is Buttons[2].
        stage.Click(() => scale.Buttons[step - 1]);
        Assert.Equal(stored, stage.Host.Text(q.Id));
        Assert.Equal(shown, stage.Host.GetAnsweredStatus(q.Id)!.Format(q));
        Assert.False(ui.On(() => stage.Frames[q.Id].NeedsAnswer));
        ui.Screenshot($"scale-{type}-{sub}-answered");
    }

    [Fact]
    public void Faces_are_drawn_as_faces_of_the_icon_font_and_a_click_on_one_stores_it()
    {
        var rating = Q.Of(QuestionTypeId.Rating, 401);
        var agreement = Q.Of(QuestionTypeId.Agreement, 100);
        var stage = new WidgetStage(ui).Show([rating, agreement]);
        foreach (var (q, count) in new[] { (rating, 3), (agreement, 6) })
        {
            var scale = Scale(stage, q);
            var marks = ui.On(() => scale.Marks.Select(m => (m.Text, SameFont: ReferenceEquals(m.Font, Theme.IconFonts.GetFont(ScaleRow.FaceSize)))).ToList());
            Assert.Equal(count, marks.Count);
            // A face is one character at or above U+E000, where Unicode's private use area begins.
            // It must be drawn with the icon font, as a text font would have no face there.
            Assert.All(marks, m => Assert.True(m.Text.Length == 1 && m.Text[0] >= '\ue000' && m.SameFont, m.Text));
            // Distinct characters prove that the steps do not share a face.
            Assert.Equal(count, marks.Select(m => m.Text).Distinct().Count());
        }
        stage.Click(() => Scale(stage, rating).Buttons[2]);
        Assert.Equal("3", stage.Host.Text(rating.Id));
        stage.Click(() => Scale(stage, agreement).Buttons[0]);
        Assert.Equal("1", stage.Host.Text(agreement.Id));
        ui.ScreenshotsAtTwoWidths("scale-faces");
    }

    /// <summary>
    /// The two widget types keep their scale in different members; this gives the tests one way to
    /// reach either.
    /// </summary>
    private ScaleRow Scale(WidgetStage stage, Question q) => ui.On(() => stage.Widgets[q.Id] switch
    {
        PrefabEmbeddedQuestionRating r => r.Scale!,
        PrefabEmbeddedQuestionAgreement a => a.subTypeLoaded!,
        _ => throw new InvalidOperationException(),
    });

    [Fact]
    public void Stars_fill_up_to_the_rating_and_a_stored_rating_is_drawn_without_being_reported()
    {
        var q = Q.Of(QuestionTypeId.Rating, 400);
        var faces = Q.Of(QuestionTypeId.Rating, 401);
        var stage = new WidgetStage(ui).Show([q, faces], Q.A(q, "3"), Q.A(faces, "2"));
        // Checked before anything is touched, so a report here could only come from loading the
        // stored answers.
        Assert.Empty(stage.Host.Stored);
        ui.On(() =>
        {
            var stars = stage.Widget<PrefabEmbeddedQuestionRating>(q.Id).FiveStar!;
            // Stars fill cumulatively, so 3 marks the first three. Faces mark a single step, so 2
            // marks the middle one alone.
            Assert.Equal([true, true, true, false, false], stars.Chosen.Select(c => c.Visible));
            var three = stage.Widget<PrefabEmbeddedQuestionRating>(faces.Id).ThreeFace!;
            Assert.Equal([false, true, false], three.Chosen.Select(c => c.Visible));
            Assert.Equal(PrefabEmbeddedQuestionRating.activeHex, three.Captions[1].TextColor);
            Assert.Equal(PrefabEmbeddedQuestionRating.inactiveHex, three.Captions[0].TextColor);
            return 0;
        });
    }

    [Fact]
    public void Keyboard_moves_along_the_scale_and_space_chooses_tapping_again_reports_again()
    {
        var q = Q.Of(QuestionTypeId.Agreement, 100);
        var stage = new WidgetStage(ui).Show([q]);
        // Two presses of Right lead to step 2, so focus alone does not already stand on step 1.
        ui.On(() => stage.Widgets[q.Id].Focus(false));
        stage.Key("Right");
        stage.Key("Right");
        stage.Key("space");
        stage.Key("space");
        // The second space reports "2" again and does not clear it, unlike a ticked lookup row.
        Assert.Equal(["2", "2"], stage.Host.Stored.Select(s => s.Text));
    }

    [Theory]
    [InlineData(QuestionTypeId.Rating, 400)]
    [InlineData(QuestionTypeId.Agreement, 101)]
    public void A_read_only_scale_takes_no_tap(QuestionTypeId type, int sub)
    {
        var q = Q.Of(type, sub);
        q.Readonly = true;
        var stage = new WidgetStage(ui).Show([q]);
        // DoClick calls the button directly, without the mouse, so the scale itself has to refuse
        // the tap.
        ui.On(() => Scale(stage, q).Buttons[1].DoClick());
        Assert.Empty(stage.Host.Stored);
    }

    [Fact]
    public void An_agreement_without_a_sub_type_shows_no_scale()
    {
        // Without a sub-type there is no scale to choose, even though an answer of 3 is stored.
        var q = Q.Of(QuestionTypeId.Agreement);
        var stage = new WidgetStage(ui).Show([q], Q.A(q, "3"));
        Assert.Null(ui.On(() => stage.Widget<PrefabEmbeddedQuestionAgreement>(q.Id).subTypeLoaded));
    }
}

[Collection(UiCollection.Name)]
public sealed class LookupWidgetTests(UiHarness ui) : StageTests
{
    /// <summary>
    /// South Africa gets as many subdivisions as a test asks for, and Namibia has one. The twenty
    /// numbered countries make the list long enough to scroll, and their two-digit names sort
    /// before the others in numeric order.
    /// </summary>
    private static Countries SampleCountries(int subdivisions = 3) => new(
    [
        new Country { CountryId = "ZA", CountryName = "South Africa", Nationality = "South African", CountrySubDivisions = Enumerable.Range(1, subdivisions).Select(i => new CountrySubDivision { Id = "ZA-" + i, Name = "Province " + i }).ToList() },
        new Country { CountryId = "NA", CountryName = "Namibia", Nationality = "Namibian", CountrySubDivisions = [new CountrySubDivision { Id = "NA-1", Name = "Erongo" }] },
        .. Enumerable.Range(1, 20).Select(i => new Country { CountryId = "C" + i, CountryName = "Country " + i.ToString("D2"), Nationality = "N" + i, CountrySubDivisions = [] }),
    ]);

    /// <summary>
    /// Call this before the stage shows a question. The data folder is renewed first, so that the
    /// records are saved into the new one.
    /// </summary>
    private void Store(Countries countries, Lookups? lookups = null)
    {
        WidgetStage.FreshDataFolder(ui);
        StoreRecords(countries, lookups);
    }

    /// <summary>
    /// When no lookups are given, three genders are saved: few enough for the widget to list them
    /// inline without a pop-up.
    /// </summary>
    private void StoreRecords(Countries countries, Lookups? lookups) => ui.On(() =>
    {
        AdapterFs.Save(countries);
        AdapterFs.Save(lookups ?? new Lookups(
        [
            new Lookup { QuestionSubTypeId = QuestionSubType.Gender, Id = "M", Name = "Male" },
            new Lookup { QuestionSubTypeId = QuestionSubType.Gender, Id = "F", Name = "Female" },
            new Lookup { QuestionSubTypeId = QuestionSubType.Gender, Id = "X", Name = "Other" },
        ]));
        return 0;
    });

    [Fact]
    public void Three_genders_show_inline_and_touching_the_ticked_row_again_clears_the_answer()
    {
        Store(SampleCountries());
        var q = Q.Of(QuestionTypeId.SystemLookup, (int)QuestionSubType.Gender);
        var stage = new WidgetStage(ui).Show([q]);
        var w = stage.Widget<PrefabEmbeddedQuestionSystemLookup>(q.Id);
        Assert.True(ui.On(() => !w.btnChooseOptions.Visible && w.StandardOptionsPrefab.optionList.Count == 3));
        // Index 1 is the second gender. Its id "F" is stored, while the answer summary shows its
        // name, "Female".
        stage.Click(() => w.StandardOptionsPrefab.optionList[1].Root);
        Assert.Equal("F", stage.Host.Text(q.Id));
        Assert.Equal("Female", stage.Host.GetAnsweredStatus(q.Id)!.FormatOneLine(q));
        ui.Screenshot("lookup-inline-answered");
        stage.Click(() => w.StandardOptionsPrefab.optionList[1].Root);
        Assert.Equal("", stage.Host.Text(q.Id));
    }

    [Fact]
    public void Country_and_subdivision_asks_for_the_country_first_and_a_new_country_clears_the_subdivision()
    {
        Store(SampleCountries(subdivisions: 8));
        var q = Q.Of(QuestionTypeId.SystemLookup, (int)QuestionSubType.CountryAndSubDivision);
        var stage = new WidgetStage(ui).Show([q]);
        var w = stage.Widget<PrefabEmbeddedQuestionSystemLookup>(q.Id);
        // The subdivision button is visible but disabled until a country is known.
        Assert.True(ui.On(() => w.btnChooseOptionsParent.Visible && !w.btnChooseOptions.Enabled));
        Assert.Equal(("SELECT COUNTRY", "SELECT SUB DIVISION"), ui.On(() => (w.txtChooseOptionsParent.Text, w.txtChooseOptions.Text)));

        stage.Click(() => w.btnChooseOptionsParent);
        // The same form object serves both lists: it is refilled with subdivisions when the second
        // button is clicked further down.
        var form = ui.On(() => (SystemLookupPopupForm)stage.Host.Popups.Form(PopupType.LookupList));
        // Countries in name order, the list scrolled to South Africa.
        Assert.Equal("Country 01", ui.On(() => form.lookups[0].Name));
        Assert.True(ui.On(() => form.listScrollRect.ScrollOffset > 0 && form.listScrollRect.ShownIndexes.Any(i => form.lookups[i].Name == "South Africa")));
        ui.Screenshot("lookup-country-popup");
        stage.Type("south");
        Assert.Equal(["South Africa"], ui.On(() => form.lookups.Select(l => l.Name).ToList()));
        stage.Click(() => form.listScrollRect.RowAt(0)!);
        // A country alone is not an answer: the text stays empty and the question still needs one,
        // although the country's name is already shown.
        Assert.Equal("", stage.Host.Text(q.Id));
        Assert.True(ui.On(() => w.btnChooseOptions.Enabled && w.txtChooseOptionsParent.Text == "South Africa" && stage.Frames[q.Id].NeedsAnswer));

        stage.Click(() => w.btnChooseOptions);
        Assert.Equal(8, ui.On(() => form.lookups.Count));
        stage.Click(() => form.listScrollRect.RowAt(1)!);
        // The country has 8 subdivisions, and the row at index 1 is the second, ZA-2. Only the
        // subdivision's id is stored.
        Assert.Equal("ZA-2", stage.Host.Text(q.Id));
        Assert.Equal("Province 2", ui.On(() => w.txtChooseOptions.Text));
        ui.Screenshot("lookup-subdivision-answered");

        // The same country again keeps the subdivision; another country clears it.
        ui.On(() => w.OnPopupParentSelected("ZA"));
        Assert.Equal("ZA-2", stage.Host.Text(q.Id));
        // ZA-2 does not belong to Namibia, so the answer is emptied and the button goes back to
        // its caption.
        ui.On(() => w.OnPopupParentSelected("NA"));
        Assert.Equal("", stage.Host.Text(q.Id));
        Assert.Equal(PrefabEmbeddedQuestionSystemLookup.Caption(QuestionSubType.CountryAndSubDivision), ui.On(() => w.txtChooseOptions.Text));
    }

    [Fact]
    public void A_stored_subdivision_reopens_with_both_names()
    {
        Store(SampleCountries(subdivisions: 8));
        var q = Q.Of(QuestionTypeId.SystemLookup, (int)QuestionSubType.CountryAndSubDivision);
        // The answer holds only ZA-5, so the widget has to find the country from the subdivision.
        var stage = new WidgetStage(ui).Show([q], Q.A(q, "ZA-5"));
        var w = stage.Widget<PrefabEmbeddedQuestionSystemLookup>(q.Id);
        Assert.Equal(("South Africa", "Province 5", true), ui.On(() => (w.txtChooseOptionsParent.Text, w.txtChooseOptions.Text, w.btnChooseOptions.Enabled)));
        Assert.Empty(stage.Host.Stored);
    }

    [Theory]
    [InlineData(QuestionSubType.Gender, "SELECT GENDER")]
    [InlineData(QuestionSubType.MaritalStatus, "SELECT MARITAL STATUS")]
    [InlineData(QuestionSubType.FormOfAddress, "SELECT FORM OF ADDRESS")]
    [InlineData(QuestionSubType.CountryAndSubDivision, "SELECT SUB DIVISION")]
    public void Captions_name_the_list(QuestionSubType sub, string caption) =>
        Assert.Equal(caption, PrefabEmbeddedQuestionSystemLookup.Caption(sub));

    [Fact]
    public void The_lookup_pop_up_keeps_rows_only_for_the_entries_in_view_and_never_carries_an_earlier_callback()
    {
        // Names count down as ids count up: L0 is "Entry 4999" and L4999 is "Entry 0000". Sorted
        // by name, row n therefore holds id 4999 - n, so row 2500 is L2499. This shows that a
        // click follows the sorted order and not the order given.
        var entries = new Lookups(Enumerable.Range(0, 5000).Select(i => new Lookup { QuestionSubTypeId = QuestionSubType.Language, Id = "L" + i, Name = "Entry " + (4999 - i).ToString("D4") }).ToList());
        var chosen = new List<string>();
        var popups = new PopupManager();
        ui.Show(() =>
        {
            ListPopups.Ensure(popups);
            return popups.Root;
        });
        var form = ui.On(() => (SystemLookupPopupForm)popups.Form(PopupType.LookupList));
        // Shown first with a callback that adds "old", then again with the real one. If the form
        // kept the earlier callback, "old" would turn up in the list of chosen ids.
        ui.On(() => popups.Show(new SystemLookupsListPopupOptions { PopupType = PopupType.LookupList, lookups = entries, OptionSelectedCallback = _ => chosen.Add("old"), QuestionSubType = QuestionSubType.Language }), frames: 3);
        ui.On(() => popups.Show(new SystemLookupsListPopupOptions { PopupType = PopupType.LookupList, lookups = entries, OptionSelectedCallback = chosen.Add, QuestionSubType = QuestionSubType.Language }), frames: 3);
        // At most 30 row widgets may exist for 5000 entries, and the same limit is checked again
        // after scrolling.
        Assert.InRange(ui.On(() => form.listScrollRect.RowWidgetCount), 1, 30);
        Assert.Equal("Entry 0000", ui.On(() => form.lookups[0].Name));
        // Multiplying by the row height turns a row number into a scroll offset, here the middle
        // of the list.
        ui.On(() => form.listScrollRect.ScrollTo(2500 * SystemLookupPopupForm.RowHeight), frames: 2);
        var row = ui.On(() => form.listScrollRect.ShownIndexes.First());
        // The row's item is kept in the widget's Tag; calling its handler avoids having to aim a
        // click.
        ui.On(() => ((PrefabQuestionOptionPopupItem)form.listScrollRect.RowAt(row)!.Tag!).OnOptionClicked());
        Assert.Equal(["L" + (4999 - row)], chosen);
        Assert.InRange(ui.On(() => form.listScrollRect.RowWidgetCount), 1, 30);
    }
}

[Collection(UiCollection.Name)]
public sealed class RiskMatrixWidgetTests(UiHarness ui) : StageTests
{
    /// <summary>
    /// A score takes the colours of the highest band that starts at or below it. Scores 5 and 6
    /// differ, so a band starts at 6. The text colour changes with the band as well.
    /// </summary>
    [Theory]
    [InlineData(0, "D8D8D8FF", "000000AA")]
    [InlineData(5, "5F7F3E", "FFFFFFFF")]
    [InlineData(6, "A1CC63", "000000FF")]
    [InlineData(12, "F4C142", "000000FF")]
    [InlineData(20, "EA3325", "000000FF")]
    [InlineData(25, "B02319", "FFFFFFFF")]
    public void Scores_take_the_band_of_the_greatest_lower_bound(int score, string background, string text)
    {
        Assert.Equal(background, PrefabEmbeddedQuestionRiskMatrix.GetResultBgColour(score));
        Assert.Equal(text, PrefabEmbeddedQuestionRiskMatrix.GetResultTextColour(score));
    }

    [Fact]
    public void Severity_then_likelihood_from_the_pop_up_store_the_score_and_a_half_chosen_risk_is_not_answered()
    {
        // The question text carries three parts split by bars: the question, the severity label
        // and the likelihood label.
        var q = Q.Of(QuestionTypeId.RiskMatrix, text: "Risk of a fall|Injury|Chance");
        var stage = new WidgetStage(ui).Show([q]);
        var w = stage.Widget<PrefabEmbeddedQuestionRiskMatrix>(q.Id);
        Assert.Equal(("Injury", "Chance"), ui.On(() => (w.txtLabelOne.Text, w.txtLabelTwo.Text)));
        var form = ui.On(() => (RiskMatrixPopupForm)stage.Host.Popups.Form(PopupType.RiskMatrix));

        stage.Click(() => w.btnReadonly);
        Assert.Equal(PrefabEmbeddedQuestionRiskMatrix.SeverityLabels, ui.On(() => form.Rows.Select(r => r.Text).ToArray()));
        ui.Screenshot("risk-severity-popup");
        stage.Click(() => form.Rows[3].Root);
        // The stored form is score|severity|likelihood, with 0 for a part not yet chosen. Rows[3]
        // is severity 4, and without a likelihood the score stays 0 and the result is blank.
        Assert.Equal("0|4|0", stage.Host.Text(q.Id));
        Assert.False(ui.On(() => stage.Host.Popups.IsOpen));
        Assert.True(ui.On(() => stage.Frames[q.Id].NeedsAnswer && w.resultText.Text == ""));

        stage.Click(() => w.btnReadonly2);
        Assert.Equal("Rare", ui.On(() => form.Rows[0].Text));
        stage.Click(() => form.Rows[2].Root);
        // Rows[2] is likelihood 3, so the score is 4 * 3 = 12.
        Assert.Equal("12|4|3", stage.Host.Text(q.Id));
        Assert.Equal(("12", "Critical", "Possible"), ui.On(() => (w.resultText.Text, w.txtButtonOne.Text, w.txtButtonTwo.Text)));
        Assert.False(ui.On(() => stage.Frames[q.Id].NeedsAnswer));
        Assert.Equal("Severity: Critical\nLikelihood: Possible\nRisk: 12", stage.Host.GetAnsweredStatus(q.Id)!.Format(q));
        ui.Screenshot("risk-answered");
    }

    [Fact]
    public void A_stored_risk_reopens_without_being_reported_and_a_read_only_one_takes_no_choice_whatever_its_text()
    {
        var q = Q.Of(QuestionTypeId.RiskMatrix, text: "Risk|Injury|Chance");
        // This text has no bars, so the widget must also build when the two labels are absent.
        var locked = Q.Of(QuestionTypeId.RiskMatrix, text: "No labels here");
        locked.Readonly = true;
        var stage = new WidgetStage(ui).Show([q, locked], Q.A(q, "99|4|3"));
        var w = stage.Widget<PrefabEmbeddedQuestionRiskMatrix>(q.Id);
        // The stored score of 99 is not shown: 12 is worked out again from severity 4 and
        // likelihood 3. The difference is not reported either.
        Assert.Equal(("12", "Critical", "Possible"), ui.On(() => (w.resultText.Text, w.txtButtonOne.Text, w.txtButtonTwo.Text)));
        Assert.Empty(stage.Host.Stored);

        var l = stage.Widget<PrefabEmbeddedQuestionRiskMatrix>(locked.Id);
        Assert.False(ui.On(() => l.btnReadonly.Enabled || l.btnReadonly2.Enabled));
        // Calls the selection handler directly, past the disabled buttons, so the handler has to
        // refuse the choice on its own.
        ui.On(() => l.OnItemSelected(RiskMatrixSelectorType.Severity, 2, "Medium"));
        Assert.Empty(stage.Host.Stored);
    }
}
