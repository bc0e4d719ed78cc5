namespace Ruva.Core.Checklist;

/// <summary>The question types. The numbers travel in checklist files and service replies.</summary>
public enum QuestionTypeId
{
    Boolean = 1,
    Text = 2,
    Number = 3,
    RAG = 4,
    Option = 5,
    Photo = 6,
    Barcode = 7,
    Rating = 8,
    Unit = 9,
    Date = 10,
    Signature = 11,
    CalculatedNumber = 12,
    Duration = 13,
    PhotoOrReason = 14,
    Agreement = 15,
    AttachFile = 16,
    Information = 17,
    ItemUsed = 18,
    RiskMatrix = 19,
    MultirowNumbers = 20,
    ItemMovement = 21,
    ItemCount = 22,
    ItemRequest = 23,
    ItemIntake = 24,
    LocationDateTime = 25,
    ItemOrdered = 26,
    ItemHire = 27,
    ItemVerification = 28,
    ItemRepair = 29,
    Page = 30,
    AdvancedCalculation = 31,
    ItemTimer = 32,
    ItemTravel = 33,
    OTP = 34,
    ItemSelector = 35,
    ItemTracking = 36,
    ItemStock = 37,
    SystemLookup = 38,
    UserSelector = 39,
    ViewDocument = 40,
    ItemRecount = 41,
    ItemAdjustment = 42,
    DisplayJson = 43,
    ItemWarehouseRelease = 44,
    ItemExternalSale = 45,
    ItemWarrantyCheck = 46,
}

/// <summary>The value of <see cref="Question.QuestionSubTypeId"/>; grouped by the question type that uses it.</summary>
public enum QuestionSubType
{
    // Barcode scans
    OneD = 1,
    QR = 2,
    Drivers = 3,
    Vehicle = 4,
    ZaId = 10,
    DataMatrix = 15,

    // Duration
    HoursAndMinutes = 21,
    MinutesAndSeconds = 22,

    // Agreement
    AgreementFace = 100,
    AgreementStar = 101,

    // AttachFile
    AttachFileFromGallery = 200,
    AttachAll = 201,
    AttachFile = 202,
    AttachHyperlink = 203,
    AttachExcel = 204,

    // Date
    DateTimeDate = 300,
    DateTimeTime = 301,
    DateTimeTimeScroller = 302,
    DateTimeDateScroller = 303,
    DateTimeCurrentDateAndTime = 304,

    // Rating
    RatingFiveStar = 400,
    RatingThreeFace = 401,
    RatingFourFace = 402,

    // Number
    NumberStandardDecimal = 500,
    NumberPlusMinus = 501,
    NumberPlusMinusNA = 502,

    // Option
    OptionStandard = 600,
    OptionButtons = 601,
    OptionMultirowButtons = 602,

    // ItemSelector
    SingleSelection = 650,
    MultipleSelection = 651,

    // Item transactions
    ItemUsedAndReturned = 700,
    ItemIN = 702,
    ItemOUT = 703,
    ItemTransfer = 704,
    ItemScrapped = 705,
    ItemWarrantyUsedAndReturned = 706,
    ItemHireIN = 708,
    ItemHireOUT = 709,
    ItemRepairIN = 710,
    ItemRepairOUT = 711,
    ItemUsed = 712,
    ItemReturned = 713,
    ItemWarrantyUsed = 714,
    ItemWarrantyReturned = 715,

    // ItemTimer
    ItemClockIN = 720,
    ItemClockOUT = 721,
    ItemTimeStart = 725,
    ItemTimeEnd = 726,
    ItemDuration = 727,
    ItemTimeStartAndEnd = 728,
    ItemClockINandOUT = 729,

    // ItemTravel
    ItemTravelStart = 730,
    ItemTravelEnd = 731,
    ItemDistanceTravelled = 732,
    ItemTravelStartAndEnd = 733,

    // ItemTracking
    CollectionAndDropOff = 740,
    Collection = 741,
    DropOff = 742,

    // ItemStock
    ItemOpeningStockCount = 750,
    ItemClosingStockCount = 751,
    ItemStockUsed = 752,

    // SystemLookup
    Gender = 1000,
    MaritalStatus = 1001,
    FormOfAddress = 1002,
    Language = 1003,
    IdentityType = 1004,
    EmployeeStatus = 1005,
    Country = 1006,
    Nationality = 1007,
    CountryAndSubDivision = 1008,

    // ViewDocument
    ViewDocumentFromEmployeeWorkflow = 4000,
    ViewDocumentFromWorkflow = 4010,
}

/// <summary>Bits of the capture-type members of <see cref="Question"/>. A member may combine bits.</summary>
[Flags]
public enum CaptureTypeId
{
    None = 0,
    Optional = 1,
    Required = 2,
    RequiredIfAlertAnswer = 4,
    IncludeDate = 8,
    RecordGeolocation = 16,
    IncludeGeolocation = 32,
    ForceGeolocationPermission = 64,
}

/// <summary>Bits of <see cref="Question.PhotoCaptureType"/>.</summary>
[Flags]
public enum PhotoCaptureType
{
    NotAllowed = 0,
    Optional = 1,
    Required = 2,
    RequiredIfAlertAnswer = 4,
    IncludeDate = 8,
}

/// <summary>The value of <see cref="Question.ConditionCaptureType"/>.</summary>
[Flags]
public enum ConditionCaptureType
{
    NotAllowed = 0,
    Optional = 1,
    Required = 2,
}

/// <summary>Alert level of an answer or option.</summary>
public enum PriorityId
{
    Critical = 1,
    High = 2,
    Medium = 3,
    Low = 4,
    None = 8,
}

public enum EvaluationTypeId
{
    Standard = 1,
    LocationTracking = 2,
}

/// <summary>Bits of <see cref="Evaluation.KioskModeId"/>.</summary>
[Flags]
public enum KioskMode
{
    None = 0,
    Portrait = 1,
    Landscape = 2,
    SingleQuestion = 4,
}

/// <summary>Bits of <see cref="Evaluation.TimerType"/>; 0 means no timer.</summary>
[Flags]
public enum TimerTypeId
{
    UseTimer = 1,
    IndependentClockIn = 2,
    TimeAndAttendance = 4,
}

public enum QuestionFunctionality
{
    Standard = 1,
    Item = 2,
}

/// <summary>Kind of value a <see cref="CalculationComponent"/> carries.</summary>
public enum InputType
{
    Unanswered = 0,
    Integer = 1,
    Decimal = 2,
    Date = 3,
    TimeSpan = 4,
}

public enum BarcodeTypeId
{
    None = 0,
    OneD = 1,
    QR = 2,
    Drivers = 3,
    Vehicle = 4,
    ZaId = 10,
    DataMatrix = 15,
    SelectFromList = 100,
    ManualCapture = 200,
}

/// <summary>Completion state of an answer tree and its levels.</summary>
public enum ProgressId
{
    NotStarted = 0,
    Partial = 1,
    Completed = 2,
    SignedOff = 3,
}

/// <summary>How a scanned answer value was captured.</summary>
public enum Scantype
{
    Scan = 1,
    SelectFromList = 100,
    ManualCapture = 200,
}
