namespace Exam3D.Contracts.Tests;

/// <summary>
/// Rules that archives and peers rely on, pinned by values worked out apart from the code under test: a change of
/// any of these rules breaks archives or servers made before it, so it must show here.
/// </summary>
public class FixedVectorTests
{
    [Theory]
    [InlineData("桑塔纳", "BCE24985")]
    [InlineData("K2Venue", "A8CDF8A1")]
    [InlineData("", "ECF8427E")]
    public void The_archive_key_is_the_last_8_upper_case_hex_digits_of_the_name_MD5_then_the_key_part(string name, string digest)
    {
        Assert.Equal(digest + "KKKKKKKK", ArchiveKeys.For(name, "KKKKKKKK"));
    }

    [Theory]
    [InlineData("S1", "E3dReportSign1", "U1", "abd72eecf9985dd274874215892fe180")]
    [InlineData("20231105001", "ABCDEFGHIJKLMN", "350211199001011234", "f1fff945eefc0ac79fa6068fb88edef1")]
    public void The_report_sign_of_a_form(string scoreId, string signKey, string userCode, string sign) =>
        Assert.Equal(sign, RequestSigns.Report(scoreId, signKey, userCode));

    [Theory]
    [InlineData("桑塔纳.zip", "E3dCarModelSign1", "1f37d1b4d8cfe156fce90e40f3687d25")]
    [InlineData("CarA.zip", "0123456789abcdef", "52cb693a7a1c462d71053137e0dcc25e")]
    public void The_car_download_sign(string file, string signKey, string sign) =>
        Assert.Equal(sign, RequestSigns.Car(file, signKey));
}
