/*
 * Sets up what the item screen tests share: a temporary data folder with a sample catalogue, a
 * shell with the item scenes registered, and doubles for scanner and location. The constructor
 * installs the doubles in static holders and saves the catalogue; Dispose closes the screens and
 * puts fresh services back, so a bed must be disposed before the next one is made. A test usually
 * calls OpenList, then AddLine, and feeds codes through Scanner. The list's callbacks write the
 * lines into Answer and keep each batch in Added or Deleted for the assertions.
 */
using Myra.Graphics2D.UI;
using Ruva.App.Inventory;
using Ruva.App.Selectors;
using Ruva.App.Shell;
using Ruva.App.Tests.Harness;
using Ruva.App.Tests.Shell;
using Ruva.Core.Checklist;
using Ruva.Core.Inventory;
using Ruva.Core.Records;
using static Ruva.App.Shell.SceneHelper;

namespace Ruva.App.Tests.Items;

/// <summary>A scanner that records what was asked and hands back what the test scans.</summary>
public sealed class ScannerDouble : IItemScanner
{
    /// <summary>
    /// Requests stay here after Close, so a test can count how often a screen asked for a scan.
    /// </summary>
    public readonly List<ItemScanRequest> Requests = new();
    public bool IsOpen { get; private set; }
    /// <summary>
    /// Null until the first Open.
    /// </summary>
    public ItemScanRequest? Last => Requests.LastOrDefault();

    public void Open(ItemScanRequest request)
    {
        Requests.Add(request);
        IsOpen = true;
    }

    public void Close() => IsOpen = false;

    /// <summary>
    /// Calls the newest request's callback directly on the caller's thread, so tests wrap it in
    /// ui.On. It does not look at IsOpen, and it throws if nothing was opened or the request has no
    /// scan callback.
    /// </summary>
    public void Scan(string text) => Last!.OnBarcodeScanned!(text);
}

/// <summary>A location service that answers at once with a fix, or fails.</summary>
public sealed class LocatorDouble : IItemLocator
{
    /// <summary>
    /// Set to null to make the next Locate fail; set it again to let a retry succeed.
    /// </summary>
    public Loc? Fix = new() { Latitude = -33.9, Longitude = 18.4 };
    public int Requests;

    /// <summary>
    /// One of the two callbacks has already run when this returns, so a test needs no wait for the
    /// fix itself. Failed attempts count in Requests as well.
    /// </summary>
    public void Locate(Action<Loc> found, Action<Result> failed, bool showSpinner)
    {
        Requests++;
        if (Fix is { } fix) found(fix);
        else failed(new Result { Code = 1, Description = "off", FullDescription = "off" });
    }
}

/// <summary>
/// The sample catalogue (classifications, categories with sub-categories, codes, serials), the item screens
/// and the four catalogue selectors on the shared window, with scanner and location doubles and an answer
/// that the list screen writes into.
/// </summary>
public sealed class ItemBed : IDisposable
{
    public static readonly Guid Parts = Guid.Parse("91bd39d3-152e-50c0-a7bd-441319dd76ef");
    public static readonly Guid Filters = Guid.Parse("369b4bb8-2e18-5735-8b41-bed83f354672");
    public static readonly Guid Belts = Guid.Parse("e3d53b1d-5107-5238-bec3-edd55cfc26f4");
    public static readonly Guid Tools = Guid.Parse("49d2bfcb-073c-5ea1-91f8-79bbbc12952d");
    public static readonly Guid Drills = Guid.Parse("af7e0551-f13b-5e11-9c09-a500ce3db8e5");

    private readonly UiHarness _ui;
    private readonly ShellFixture _shell;
    private readonly List<string> _toasts = new();
    /// <summary>
    /// Read in the field initializer, before the constructor body builds the shell, so Dispose can
    /// put back the source that was there before the bed.
    /// </summary>
    private readonly Ruva.App.Devices.IFrameSource _camera = Ruva.App.Devices.CameraSources.Current;

    public ItemBed(UiHarness ui)
    {
        _ui = ui;
        Folder = Directory.CreateTempSubdirectory("ruva-items-").FullName;
        // The two shell scenes get plain test screens, while the item, selector and device scenes
        // get the real forms.
        var screens = new Dictionary<SceneName, Func<SceneForm>>
        {
            [SceneName.HomeScene] = () => new TestScreen(),
            [SceneName.Start] = () => new TestScreen(),
            [SceneName.ItemList] = () => new ItemListForm(),
            [SceneName.ItemCapture] = () => new ItemCaptureForm(),
            [SceneName.ItemSelector] = () => new ItemSelector(),
            [SceneName.ItemCategorySelector] = () => new ItemCategorySelector(),
            [SceneName.ItemSubCategorySelector] = () => new ItemSubCategorySelector(),
            [SceneName.ItemClassificationSelector] = () => new ItemClassificationSelector(),
            [SceneName.DorvikScannerScene] = () => new Ruva.App.Devices.DorvikScannerForm(),
            [SceneName.ImagesForm] = () => new Ruva.App.Devices.ImagesForm(),
        };
        // The shell is built before the rest because Scenes is read from it, and the selector
        // manager below needs Scenes.
        _shell = new ShellFixture(ui, screens: screens, dataFolder: Folder);
        // These holders are static and outlive the bed. They are set before any item screen opens,
        // so the screens find the doubles instead of real devices.
        ui.On(() =>
        {
            SelectorManager.Current = new SelectorManager(Scenes);
            ItemDevices.Scanner = Scanner;
            ItemDevices.Locator = Locator;
        });
        AdapterFs.Save(new Company { ID = Guid.NewGuid(), Name = "Sample" });
        AdapterFs.Save(new CategoryList(
        [
            new Category { ID = Parts, Name = "Spare parts", SubCategories = new SubCategories([new SubCategory { ID = Filters, Name = "Filters" }, new SubCategory { ID = Belts, Name = "Belts" }]) },
            new Category { ID = Tools, Name = "Tools", SubCategories = new SubCategories([new SubCategory { ID = Drills, Name = "Power tools" }]) },
        ]));
        // Codes are unique here, which ItemCoded relies on. The gasket has a category but
        // Guid.Empty as sub-category, to cover an item directly under its category; the two drills
        // are assets, the others stock.
        Catalogue = new Core.Records.Items(
        [
            Item("Air filter 600", "FLT-600", Parts, Filters, ClassificationID.Stock),
            Item("Oil filter", "FLT-100", Parts, Filters, ClassificationID.Stock),
            Item("V-belt A42", "BLT-042", Parts, Belts, ClassificationID.Stock),
            Item("Gasket", "GSK-001", Parts, Guid.Empty, ClassificationID.Stock),
            Item("Cordless drill", "DRL-018", Tools, Drills, ClassificationID.Asset),
            Item("Hammer drill", "DRL-020", Tools, Drills, ClassificationID.Asset),
        ]);
        AdapterFs.Save(Catalogue);
        // Wraps the toast manager that is in place at this point, so it runs after the shell has
        // been built.
        ToastsOn();
    }

    public string Folder { get; }
    public SceneHelper Scenes => _shell.Scenes;
    public ScannerDouble Scanner { get; } = new();
    public LocatorDouble Locator { get; } = new();
    public Core.Records.Items Catalogue { get; }
    /// <summary>
    /// One answer serves the whole bed: lines added before OpenList are there when the list opens,
    /// and later edits land in the same object.
    /// </summary>
    public Answer Answer { get; } = new() { Id = Guid.NewGuid(), AnswerItems = new AnswerItems() };
    /// <summary>The lines the list handed back after each add or edit, and after each deletion (the bed writes them into <see cref="Answer"/>, as the widget's host does).</summary>
    public List<IReadOnlyList<AnswerItem>> Added { get; } = new();
    public List<IReadOnlyList<AnswerItem>> Deleted { get; } = new();

    /// <summary>The answer's line with the id of <paramref name="line"/> as it is stored now (the screens edit copies).</summary>
    public AnswerItem Stored(AnswerItem line) => Answer.AnswerItems.Single(l => l.ID == line.ID);

    /// <summary>
    /// Shared by the add and the delete callback. Both hand over a list of lines, which is applied
    /// together with its count text, so the answer's lines and its summary change in one edit.
    /// </summary>
    private void Take(IReadOnlyList<AnswerItem> lines) =>
        AnswerWrite.ApplyDetached(Answer, new AnswerEdit.Items(Answer.QuestionId, lines, Ruva.App.Widgets.PrefabEmbeddedQuestionItemList.CountText(lines)));
    public int Closed { get; private set; }

    public IReadOnlyList<string> Toasts
    {
        // Returns a copy made under the lock that the recorder also takes, so a toast arriving
        // meanwhile cannot disturb a test's enumeration.
        get { lock (_toasts) return _toasts.ToList(); }
    }

    /// <summary>
    /// Each call makes a new ID, so tests find an item by its code and not by a fixed id.
    /// </summary>
    public static Item Item(string name, string code, Guid category, Guid sub, ClassificationID kind) => new()
    {
        ID = Guid.NewGuid(), Name = name, Code = code, CategoryID = category, SubCategoryID = sub, ItemClassificationID = kind,
        PricePer = new PricePer { ID = 1, Name = "Unit", Symbol = "ea" },
    };

    /// <summary>
    /// Throws for a code that is not in the sample catalogue, so a typing error in a test fails at
    /// once.
    /// </summary>
    public Item ItemCoded(string code) => Catalogue.First(i => i.Code == code);

    /// <summary>
    /// The more callback runs last and can therefore replace the defaults as well as add to them;
    /// the sale and travel tests change QuestionTypeId this way.
    /// </summary>
    public static Question UsedQuestion(string barcodes = "1", Action<Question>? more = null)
    {
        var q = new Question { Id = Guid.NewGuid(), Summary = "Parts used", QuestionTypeId = QuestionTypeId.ItemUsed, BarcodeTypes = barcodes };
        more?.Invoke(q);
        return q;
    }

    /// <summary>Opens the item list for <paramref name="question"/> over a stand-in checklist screen.</summary>
    public ItemListForm OpenList(Question question, params TransactionTypeID[] types)
    {
        // Loaded with LoadSceneMode.Single so that the list opens over a known base screen.
        _ui.On(() => Scenes.LoadScene(SceneName.HomeScene, LoadSceneMode.Single));
        var options = new ItemListOptions
        {
            BarcodeTypes = question.BarcodeTypes,
            Question = question,
            GetAnswerCallback = () => Answer,
            OnItemAddedCallback = lines =>
            {
                // The batch is recorded before it is applied, so Added holds it even if applying
                // throws.
                Added.Add(lines);
                Take(lines);
            },
            OnDeletion = lines =>
            {
                Deleted.Add(lines);
                Take(lines);
            },
            OnFormBack = () =>
            {
                // Going back only counts and unloads here; the list does not remove itself in this
                // set-up.
                Closed++;
                Scenes.UnloadScene(SceneName.ItemList);
            },
            TransactionTypes = new TransactionTypeIDs(types.Length > 0 ? types : [TransactionTypeID.Used, TransactionTypeID.Returned]),
            AllowDeletion = true,
        };
        var list = _ui.Run(() => ItemListOpener.Open(Scenes, options, Answer, null))!;
        // Gives the opened list two frames to settle before the test touches it.
        _ui.Pump(2);
        return list!;
    }

    /// <summary>
    /// Takes the last capture form in the scene list, even when another screen lies over it, and
    /// throws if there is none.
    /// </summary>
    public ItemCaptureForm Capture => _ui.On(() => (ItemCaptureForm)Scenes.Forms.Last(f => f is ItemCaptureForm));

    /// <summary>
    /// The cast fails when another kind of screen is on top, so calling this also checks where the
    /// test is.
    /// </summary>
    public T Top<T>() where T : SceneForm => _ui.On(() => (T)Scenes.TopForm!);

    public SceneName TopName => _ui.On(() => Scenes.LastLoadedScene);

    /// <summary>Adds a line through the list's add button, waiting for the capture screen's set-up.</summary>
    public ItemCaptureForm AddLine(ItemListForm list)
    {
        _ui.On(() => list.pnlAddButton.DoClick());
        // The scene change need not be finished when DoClick returns, so this waits for the form
        // to be on top; the extra frames below leave time for its set-up, such as opening the
        // scanner.
        _ui.PumpUntil(() => Scenes.TopForm is ItemCaptureForm);
        _ui.Pump(3);
        return Capture;
    }

    /// <summary>Taps the row named <paramref name="objectName"/> on the selector screen on top.</summary>
    public void Tap(string objectName)
    {
        _ui.On(() =>
        {
            var top = Scenes.TopForm!.Root;
            // A missing name and a widget that is not a Button both end in the same exception,
            // which names the row and the screen.
            var row = UiHelper.GetChildObjectWithName(top, objectName) as Button
                ?? throw new InvalidOperationException($"No row {objectName} on {Scenes.TopForm.Name}");
            row.DoClick();
        });
        _ui.Pump(3);
    }

    /// <summary>
    /// Walks the top screen depth first, so names come in widget order, parents before children.
    /// Ids without one of the three prefixes are passed over, but their children are still
    /// searched.
    /// </summary>
    public List<string> RowNames() => _ui.On(() =>
    {
        var names = new List<string>();
        Collect(Scenes.TopForm!.Root);
        return names;

        void Collect(Widget w)
        {
            // A hidden widget ends the walk for its whole subtree, so rows inside a hidden panel
            // are not reported even if they are marked visible themselves.
            if (!w.Visible) return;
            if (w.Id is { } id && (id.StartsWith("item-", StringComparison.Ordinal) || id.StartsWith("category-", StringComparison.Ordinal)
                || id.StartsWith("classification-", StringComparison.Ordinal))) names.Add(id);
            foreach (var child in UiHelper.ChildrenOf(w)) Collect(child);
        }
    });

    private void ToastsOn() => _ui.On(() =>
    {
        // The manager found here is kept as the inner one, so toasts are still shown as well as
        // recorded.
        var inner = GlobalsHelper.CustomToastManager;
        GlobalsHelper.CustomToastManager = new RecordingToasts(inner, m => { lock (_toasts) _toasts.Add(m); });
    });

    /// <summary>
    /// Records first, then passes the message on. Without an inner manager a toast is only
    /// recorded, and ExitOnBackPress answers false.
    /// </summary>
    private sealed class RecordingToasts(ICustomToastManager? inner, Action<string> record) : ICustomToastManager
    {
        public void Show(string message)
        {
            record(message);
            inner?.Show(message);
        }

        public bool ExitOnBackPress() => inner?.ExitOnBackPress() ?? false;
    }

    public void PressBack() => _shell.PressBack();

    public void Dispose()
    {
        // Popups are closed before the scenes, over a copied list because closing changes
        // Desktop.Widgets. Scenes are then unloaded from the last one back until none is left,
        // while the doubles are still installed for any code that runs on unload.
        _ui.On(() =>
        {
            foreach (var window in _ui.Desktop.Widgets.OfType<Window>().ToList()) window.Close();
            while (Scenes.Forms.Count > 0) Scenes.UnloadScene(Scenes.Forms[^1].Name);
            ItemDevices.Scanner = new BridgeScanner();
            ItemDevices.Locator = new SharedFixLocator();
            Ruva.App.Devices.CameraSources.Current = _camera;
            SelectorManager.Current = new SelectorManager();
        }, frames: 1);
        // Comes after the unloading above, which still needs the shell's Scenes.
        _shell.Dispose();
        try
        {
            // Deleted once the screens are gone. An IOException, for instance from a file still in
            // use, is ignored so that a leftover temporary folder does not fail a test.
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
