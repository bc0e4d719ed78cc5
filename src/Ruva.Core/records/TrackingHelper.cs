namespace Ruva.Core.Records;

/// <summary>Great-circle distances between location fixes, on a sphere of 40075 km circumference.</summary>
public static class TrackingHelper
{
    private const double EarthCircumferenceKm = 40075;

    public static double DegreesToRadians(double degrees) => degrees * Math.PI / 180;

    /// <summary>Kilometres between two fixes, by the spherical law of cosines.</summary>
    public static double CalculateDistance(Loc a, Loc b)
    {
        var phi1 = DegreesToRadians(a.Latitude);
        var phi2 = DegreesToRadians(b.Latitude);
        var delta = Math.Abs(DegreesToRadians(a.Longitude) - DegreesToRadians(b.Longitude));
        if (delta > Math.PI)
            delta = 2 * Math.PI - delta;
        var c = Math.Sin(phi1) * Math.Sin(phi2) + Math.Cos(phi1) * Math.Cos(phi2) * Math.Cos(delta);
        // Rounding can push the cosine of a zero angle just past 1, where arccos is not defined.
        c = Math.Clamp(c, -1, 1);
        return Math.Acos(c) * EarthCircumferenceKm / (2 * Math.PI);
    }

    /// <summary>Length of the path through the fixes in array order; fewer than two fixes give 0.</summary>
    public static double CalculateDistance(Loc[] locations)
    {
        double total = 0;
        for (var i = 0; i + 1 < locations.Length; i++)
            total += CalculateDistance(locations[i], locations[i + 1]);
        return total;
    }
}
