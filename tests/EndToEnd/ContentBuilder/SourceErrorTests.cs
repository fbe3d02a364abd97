/*
 * Feeds the content builder sources it must refuse and checks that the build fails with a telling
 * message. Each theory row writes one bad file next to a valid image, builds, and looks for the
 * reason among the report's errors. The other two tests cover bundle folders whose names collide
 * and a source folder that does not exist.
 */
namespace EndToEnd.ContentBuilderTests;

[Collection(BuilderCollection.Name)]
public class SourceErrorTests : BuilderTest
{
    [Theory]
    [InlineData("bundles/ui/a/bad.png", "not a png", "bundles/ui/a/bad.png: not a readable PNG")]
    [InlineData("bundles/ui/a/Bad.template.json", "{\"format\":\"template\",\"version\":2,\"root\":{}}", "unsupported template file version 2")]
    [InlineData("bundles/ui/a/bad.material.json", "{\"shader\":1}", "\"shader\" must be a string")]
    [InlineData("bundles/ui/a/bad.font.json", "{\"sizes\":[12]}", "needs \"face\"")]
    [InlineData("bundles/ui/a/bad.data.json", "{\"class\":\"X\"}", "needs {\"class\": name, \"data\": {fields}}")]
    [InlineData("bundles/ui/a/bad.wav", "RIFX", "not a WAV file")]
    [InlineData("bundles/ui/a/bundle.json", "{\"images\":{\"x.png\":{\"kind\":\"mesh\"}}}", "expected one of \"sprite\", \"texture\"")]
    [InlineData("bundles/ui/a/s.sheet.json", "{\"image\":\"missing.png\",\"grid\":{\"cell\":[4,4],\"names\":[\"a\"]}}", "names the image 'missing.png'")]
    [InlineData("bundles/ui/a/s.sheet.json", "{\"image\":\"ok.png\",\"sprites\":[{\"name\":\"a\",\"rect\":[0,0,9,9]}]}", "leaves the 4x4 image")]
    [InlineData("bundles/ui/a/bad.skel.json", "{\"format\":\"skeleton\",\"version\":1,\"bones\":[]}", "a skeleton needs at least one bone")]
    [InlineData("bundles/streamingassets/x.txt", "x", "reserved for the manifest")]
    [InlineData("bundles/lua64/x.txt", "x", "reserved for the manifest, the built-in resources and the Lua bundles")]
    [InlineData("bundles/resources/x.txt", "x", "the bundle name 'resources' is reserved")]
    public void A_bad_source_fails_the_build_with_its_file_and_reason(string file, string content, string reason)
    {
        // A valid 4x4 image for the sheet rows to refer to: the rect [0,0,9,9] on ok.png reaches
        // past its 4 pixels, while the row naming missing.png finds no such file.
        Write("bundles/ui/a/ok.png", Png(4, 4));
        Write(file, content);
        var result = Build();
        Assert.True(result.Failed);
        // The reason needs to be only a part of one error, so a row passes whatever other text or
        // further errors the report holds.
        Assert.Contains(result.Report!.Errors, e => e.Contains(reason));
        // A refused source must leave no output folder behind, not even a partly filled one.
        Assert.False(Directory.Exists(Output));
    }

    [Fact]
    public void Two_folders_that_differ_only_in_case_are_refused()
    {
        // Both folder names give the bundle name 'ui' once lowered, which the builder must report
        // instead of merging them.
        Write("bundles/UI/x.txt", "a");
        Write("bundles/ui/y.txt", "b");
        var result = Build();
        Assert.Contains(result.Report!.Errors, e => e.Contains("both make the bundle 'ui'"));
    }

    [Fact]
    public void A_missing_source_folder_fails()
    {
        // Nothing creates the "nope" folder, so the run must return a failed result and not throw.
        var result = ContentBuilder.ContentBuild.Run(Path.Combine(Source, "nope"), Output, new ContentBuilder.BuildReport(TextWriter.Null, TextWriter.Null));
        Assert.True(result.Failed);
    }
}
