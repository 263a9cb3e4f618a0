/*
 * Checks the two guards that JSON input passes: BoundedFile.Read loads a file up to a byte limit,
 * and JsonText.Problem looks through the bytes and returns null or a message that starts with the
 * JSON path of the trouble. The tests call them separately, with a limit of 10 in each case.
 */
using System.Text;

namespace BunRun.Engine.Tests;

public class BoundedJsonTests
{
    [Theory]
    [InlineData("{\"a\": 1, \"b\": [1, \"x\"]}", null)]
    [InlineData("{\"a\": \"\\ud83c\\udf54\"}", null)] // a pair of surrogates is one character (a burger)
    [InlineData("{\"a\": \"\\ud800\"}", "$.a: a text that is not valid Unicode")]
    [InlineData("{\"a\": [0, \"\\udc00\"]}", "$.a[1]: a text that is not valid Unicode")]
    [InlineData("{\"\\ud800\": 1}", "$: a name that is not valid Unicode text")]
    [InlineData("{\"o\": {\"k\": 1, \"k\": 2}}", "$.o.k: the name is given twice")]
    [InlineData("{\"o\": {\"k\": 1}, \"p\": {\"k\": 2}}", null)] // the same name in two objects is fine
    [InlineData("[{\"k\": 1}, {\"k\": 1}]", null)]
    [InlineData("{\"a b\": 1, \"a b\": 1}", "$[\"a b\"]: the name is given twice")]
    [InlineData("{\"t\": \"0123456789x\"}", "$.t: a text of 11 characters, over the 10 allowed")]
    [InlineData("{\"0123456789x\": 1}", "$: a name of 11 characters, over the 10 allowed")]
    [InlineData("{\"a\": 1", "$: not valid JSON")]
    [InlineData("", "$: not valid JSON")]
    public void TextIsCheckedForWhatReadersTripOn(string json, string? expected)
    {
        // The limit of 10 covers names as well as texts. Messages are compared by their start, so
        // the path and the reason are fixed but any detail after them is not.
        var problem = JsonText.Problem(Encoding.UTF8.GetBytes(json), maxText: 10);
        if (expected == null) Assert.Null(problem);
        else Assert.StartsWith(expected, problem);
    }

    [Fact]
    public void BytesThatAreNotUtf8AndDeepNestingAreProblems()
    {
        // 0xC3 opens a two-byte UTF-8 sequence and 0x28 cannot continue it. The bytes are spliced
        // in raw because encoding a C# string would never yield them.
        Assert.StartsWith("$.a: a text that is not valid Unicode", JsonText.Problem([.. "{\"a\": \""u8, 0xC3, 0x28, .. "\"}"u8], 10));
        // The brackets balance, so depth alone makes this text a problem.
        Assert.StartsWith("$: not valid JSON", JsonText.Problem(Encoding.UTF8.GetBytes(new string('[', 65) + new string(']', 65)), 10));
    }

    [Fact]
    public void AFileIsReadWithinItsBoundAndWithoutItsByteOrderMark()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("a.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}"u8.ToArray(), BoundedFile.Read(dir.File("a.json"), 10, out var problem));
        Assert.Null(problem);
        File.WriteAllBytes(dir.File("b.json"), new byte[11]);
        Assert.Null(BoundedFile.Read(dir.File("b.json"), 10, out problem));
        Assert.Equal("it is 11 bytes, over the 10 this file may have", problem);
        if (OperatingSystem.IsLinux())
        {
            // This device never ends and has no useful length, so the limit must also hold while
            // reading, and the message cannot name a total size.
            Assert.Null(BoundedFile.Read("/dev/zero", 10, out problem));
            Assert.Equal("it goes on past the 10 bytes this file may have", problem);
        }
        Assert.Throws<FileNotFoundException>(() => BoundedFile.Read(dir.File("none.json"), 10, out _));
    }
}
