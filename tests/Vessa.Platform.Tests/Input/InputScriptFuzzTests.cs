/*
 * Uses two well-formed scripts as fuzz seeds and lets DecoderFuzz call Decode, which reads the
 * bytes as UTF-8, parses them and checks the shape of the result.
 */
using System.Text;
using Vessa.Platform.Desktop;
using Vessa.Tests.Support.Fuzzing;

namespace Vessa.Tests.Platform.Input;

/// <summary>The script reader turns any text into a script or its errors: it never throws, and errors are bounded.</summary>
public sealed class InputScriptFuzzTests
{
    private const int Width = 540;
    private const int Height = 960;

    [Fact]
    public void DamagedScriptsGiveAScriptOrTheirErrors()
    {
        // Mixes CRLF and LF endings, upper and lower case, indentation, trailing blanks and a
        // comment line.
        const string play = "# a round\nat 1 move 10 20\r\nAT 5 Press 270.5 725\n   at 5 key space down   \nat 9 screenshot shots/one.png\n" +
                            "at 9 release\nat 12 key Digit3 down\nat 12 key SPACE up\nat 30 quit\n";
        // The positions are the corners of the 540 by 960 area: 0 0 is the first pixel and 539 959
        // the last.
        const string quoted = "at 2 screenshot \"with space.png\"\nat 3 press 0 0\nat 4 move 539 959\nat 5 release\n";
        new DecoderFuzz("input script", Decode, static _ => false)
            .Layer("text", [Encoding.UTF8.GetBytes(play), Encoding.UTF8.GetBytes(quoted)])
            .Run();
    }

    private static void Decode(byte[] bytes)
    {
        var reading = InputScript.Parse(Encoding.UTF8.GetString(bytes), "fuzz.txt", Width, Height);
        Assert.True(reading.IsValid != (reading.Errors.Count > 0), "a reading is a script or errors, never both or neither");
        // The list may be one entry longer than MaxShownErrors.
        Assert.InRange(reading.Errors.Count, 0, InputScript.MaxShownErrors + 1);
        Assert.All(reading.Errors, static error => Assert.StartsWith("fuzz.txt", error));
    }
}
