namespace Corvane.Framework.Tests.App.Resources;

public sealed class FilesMapTests
{
    public static TheoryData<string, string[]> Lists => new()
    {
        { "a.abdata=0123,77\nb.abdata=x", ["a.abdata=0123", "b.abdata=x"] },   // one comma: the text before it
        { "a.abdata=1,2,3", ["a.abdata=1,2,3"] },                              // two commas: the whole value
        { "a.abdata = v", ["a.abdata =v"] },                                   // blanks before "=" stay in the key
        { "a=b=c\nnothing here\n\nok.abdata=1", ["ok.abdata=1"] },            // two "=", no "=", empty lines: ignored
        { "a.abdata=1\nb.abdata=2\na.abdata=3", ["a.abdata=3", "b.abdata=2"] }, // a repeated key keeps its place and its last value
        { "a.abdata= md5 , 12 \r\nb.abdata=v\r\n", ["a.abdata=md5", "b.abdata=v"] }, // "\r\n" ends: same as "\n"; values trimmed
    };

    [Theory, MemberData(nameof(Lists))]
    public void LoadFilesMap_reads_keys_in_first_seen_order(string content, string[] expected)
    {
        var map = ZEBFrame_GameManager.LoadFilesMap(content);

        Assert.Equal(expected, map.Select(e => e.Key + "=" + e.Value));
    }

    public static TheoryData<string, bool> Keys => new()
    {
        { "hall_ui.abdata", true },
        { "a b.abdata", true },           // blanks are part of a plain name
        { "../up.abdata", false },        // climbs out of the data folder
        { "sub/in.abdata", false },       // names a sub-folder
        { "sub\\in.abdata", false },      // the same with a backslash
        { "/etc/passwd.abdata", false },  // rooted
        { "x..abdata", false },           // ".." anywhere is refused
    };

    [Theory, MemberData(nameof(Keys))]
    public void Only_plain_file_names_may_become_paths(string key, bool plain) => Assert.Equal(plain, FilesList.IsPlainFileName(key));
}
