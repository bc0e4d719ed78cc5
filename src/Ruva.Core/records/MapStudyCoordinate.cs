namespace Ruva.Core.Records;

/// <summary>
/// A point on a map. Every log and every address carries one; a latitude of 0 means that no
/// position was captured.
/// </summary>
public class MapStudyCoordinate
{
    public int id { get; set; }
    public string? Icon { get; set; }
    public bool Activated { get; set; }

    public Coordinate Geometry = new();

    /// <summary>The position of a <see cref="MapStudyCoordinate"/>, copied from a location fix.</summary>
    public class Coordinate
    {
        public double latitude;
        public double longitude;
        public double HorizontalAccuracy;
        public double TimeStamp;

        public string? Label { get; set; }
        public DateTime Date { get; set; }
    }
}
