using Velmora.Desktop.Rendering;

namespace Velmora.Tests.Desktop;

public class RimLightTests
{
    /// <summary>What the underwater shader reads back from the slot, written as it is there.</summary>
    private static (float Emissive, float Rim) Unpack(float packed)
    {
        float steps = MathF.Floor((packed + 0.5f) / SceneRenderer.RimStep);
        return (MathF.Max(packed - (steps * SceneRenderer.RimStep), 0f), steps / 100f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(1.6f, 0.6f)]
    [InlineData(0f, 1f)]
    [InlineData(12.5f, 0.35f)]
    public void EmissiveAndRimShareOneSlotAndComeBackApart(float emissive, float rim)
    {
        float packed = SceneRenderer.PackEmissive(emissive, rim);
        (float e, float r) = Unpack(packed);
        Assert.Equal(emissive, e, 3);
        Assert.Equal(rim, r, 3);

        // A hair under, as a GPU may hand it over, still reads the same.
        (float e2, float r2) = Unpack(packed - 0.001f);
        Assert.Equal(rim, r2, 3);
        Assert.Equal(emissive, e2, 2);
    }

    [Fact]
    public void WithoutARimTheSlotIsTheEmissiveAsBefore() => Assert.Equal(0.8f, SceneRenderer.PackEmissive(0.8f, 0f));
}
