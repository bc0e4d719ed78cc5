/*
 * Checks which barcode formats belong to BarcodeSymbologies.OneDimensional, first by asking about
 * formats one at a time, then by comparing the whole family with a single number.
 */
using Ruva.App.Shell;
using Ruva.App.Devices;
using ZXing;

namespace Ruva.App.Tests.Devices;

/// <summary>The one-dimensional family that a "1" barcode type asks for.</summary>
public sealed class BarcodeSymbologyTests
{
    /// <summary>
    /// Each row pairs a format with whether the family must contain it; xUnit runs the theory once
    /// per row, so a wrong member is reported by name.
    /// </summary>
    public static TheoryData<BarcodeFormat, bool> Formats => new()
    {
        { BarcodeFormat.CODABAR, true },
        { BarcodeFormat.CODE_39, true },
        { BarcodeFormat.CODE_93, true },
        { BarcodeFormat.CODE_128, true },
        { BarcodeFormat.EAN_8, true },
        { BarcodeFormat.EAN_13, true },
        { BarcodeFormat.ITF, true },
        { BarcodeFormat.RSS_14, true },
        { BarcodeFormat.RSS_EXPANDED, true },
        { BarcodeFormat.UPC_A, true },
        { BarcodeFormat.UPC_E, true },
        // Weak check digits: a smudged code reads as another.
        { BarcodeFormat.MSI, false },
        { BarcodeFormat.PLESSEY, false },
        { BarcodeFormat.UPC_EAN_EXTENSION, false },
        { BarcodeFormat.QR_CODE, false },
        { BarcodeFormat.DATA_MATRIX, false },
        { BarcodeFormat.PDF_417, false },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void The_one_dimensional_family_holds_exactly_the_eleven_formats(BarcodeFormat format, bool member) =>
        Assert.Equal(member, BarcodeSymbologies.OneDimensional.Contains(format));

    /// <summary>
    /// ZXing gives each format its own bit, so OR-ing the members adds them up:
    /// 2+4+8+16+64+128+256+4096+8192+16384+32768 = 61918.
    /// </summary>
    [Fact]
    public void The_family_is_the_decoder_s_value_61918_with_each_format_once()
    {
        Assert.Equal(61918, BarcodeSymbologies.OneDimensional.Aggregate(0, (all, f) => all | (int)f));
        Assert.Equal(11, BarcodeSymbologies.OneDimensional.Distinct().Count());
    }
}
