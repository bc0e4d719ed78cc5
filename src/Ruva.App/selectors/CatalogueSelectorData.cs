using Ruva.Core.Checklist;
using Ruva.Core.Records;

namespace Ruva.App.Selectors;

/// <summary>Startup record of the category step.</summary>
public sealed class CategorySelectorData
{
    public Items items = new();

    /// <summary>Not empty: reported at once.</summary>
    public Guid CategoryID;
    public Action? OnCancel;
    public bool isSingleItemSelector;
    public Question? question;
}

/// <summary>Startup record of the sub-category step.</summary>
public sealed class SubCategorySelectorData
{
    public Items items = new();

    /// <summary>A non-empty value is reported at once.</summary>
    public Guid? SubCategoryID;
    public Action? OnCancel;
    public bool isSingleItemSelector;
    public Guid selectedcategory;
    public Question? question;
}

/// <summary>Startup record of the classification step.</summary>
public sealed class ClassificationSelectorData
{
    public List<ItemClassification> allClassifications = new();
    public Items items = new();
    public Action? OnCancel;
    public bool isSingleItemSelector;
    public Question? question;
}

/// <summary>Startup record of the item step.</summary>
public sealed class ItemSelectorData
{
    public Items items = new();
    public ClassificationID classification;
    public Guid category;
    public Guid subcategory;
    public Action? OnCancel;
    public bool isSingleItemSelector;
    public Question? question;
}

public sealed class ItemCategorySelectorItemOptions
{
    public object? parent;
    public Guid id;
    public Action<Guid>? onSelect;
    public string? name;
    public string? description;
    public bool enabled;
    public Category? category;
}

public sealed class ItemSubCategorySelectorItemOptions
{
    public object? parent;
    public Guid id;
    public Action<Guid>? onSelect;
    public string? name;
    public string? description;
    public bool enabled;
}

public sealed class ClassificationSelectorItemOptions
{
    public object? parent;
    public ClassificationID id;
    public Action<ClassificationID>? onSelect;
    public string? name;
    public DateTimeOffset? startDate;
    public DateTimeOffset? endDate;
    public int? estimatedJobCount;
    public bool enabled = true;
    public bool matched;
}

public sealed class ItemSelectorItemOptions
{
    public object? parent;
    public Guid id;
    public Action<Guid>? onSelect;
    public ClassificationID classificationID;
    public string? name;
    public string? code;
    public bool enabled;
    public Guid categoryid;
    public Guid subcategoryid;
    public bool Inherited;

    // Lower-case forms kept with the row so that a search over a large catalogue stays instant.
    internal string? nameLower;
    internal string? codeLower;
}

public sealed class ItemCategorySelectorItemOptionsComparer() : CatalogueRowComparer<ItemCategorySelectorItemOptions>(r => r.name);

public sealed class ItemSubCategorySelectorItemOptionsComparer() : CatalogueRowComparer<ItemSubCategorySelectorItemOptions>(r => r.name);

public sealed class ClassificationSelectorItemOptionsComparer() : CatalogueRowComparer<ClassificationSelectorItemOptions>(r => r.name);

/// <summary>The search rule of the selector lists: case-insensitive "contains" over non-empty texts.</summary>
public static class SelectorSearch
{
    public static string Lower(string? text) => (text ?? "").ToLowerInvariant();

    /// <summary>Whether <paramref name="text"/> is not empty and holds the (already lower-case) search text.</summary>
    public static bool Matches(string? text, string searchLower) =>
        !string.IsNullOrEmpty(text) && (searchLower.Length == 0 || Lower(text).Contains(searchLower, StringComparison.Ordinal));

    public static bool MatchesLower(string? textLower, string searchLower) =>
        !string.IsNullOrEmpty(textLower) && (searchLower.Length == 0 || textLower.Contains(searchLower, StringComparison.Ordinal));
}

/// <summary>A screen that keeps the item lines already added, so that a catalogue pick can refuse a repeat.</summary>
public interface IAddedItemLines
{
    AnswerItems addedItems { get; }
}
