/*
 * Checks how AudioClipSamples finds a playable clip, using a static decoder that can be replaced.
 * Playable returns a clip with samples unchanged, the decoder's result for an encoded one, and the
 * encoded clip itself when decoding fails. Voices receive that result, while AudioSource.clip
 * keeps naming the clip it was given.
 */
using Engine.Audio;
using Engine.Content;

namespace Engine.Tests.Audio;

public class AudioClipSamplesTests : AudioTest
{
    public override void Dispose()
    {
        // The decoder is static, so one left set would carry over into later tests.
        AudioClipSamples.decoder = null;
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    [Fact]
    public void AClipWithSamplesPlaysAsItIs()
    {
        var clip = Clip();
        Assert.Same(clip, AudioClipSamples.Playable(clip));
        Assert.Null(AudioClipSamples.Problem(clip));
    }

    [Fact]
    public void AnEncodedClipPlaysThroughTheDecoderWhichRunsOncePerClip()
    {
        var decoded = Clip("song (decoded)", seconds: 2f);
        var calls = 0;
        AudioClipSamples.decoder = c => { calls++; return decoded; };
        var song = TestClips.Encoded("song");

        var source = new Engine.Core.GameObject("radio").AddComponent<AudioSource>()!;
        source.clip = song;
        source.Play();
        source.PlayOneShot(song);
        source.time = 1.5f;

        // Play and PlayOneShot both need the samples, yet share one decoding.
        Assert.Equal(1, calls);
        Assert.All(Backend.voices, v => Assert.Same(decoded, v.clip));
        Assert.Equal(1.5f, source.time);
        Assert.Same(song, source.clip);
    }

    [Fact]
    public void ADecoderThatFailsLeavesTheClipUnplayableWithALine()
    {
        AudioClipSamples.decoder = _ => throw new InvalidDataException("not an ogg stream");
        var song = TestClips.Encoded("song");
        Assert.Same(song, AudioClipSamples.Playable(song));
        Assert.True(LoggedWarning("clip 'song' (ogg) could not be decoded: not an ogg stream"));
        // A handle of 0 means no voice was created for the clip that is still encoded.
        Assert.Equal(0, Backend.CreateVoice(AudioClipSamples.Playable(song)!));
        Assert.True(LoggedWarning("is encoded as ogg and there is no decoder for it"));
    }
}
