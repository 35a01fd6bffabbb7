/*
 * Checks looking up component and data asset classes by bare class name, across a table built from
 * the engine and test assemblies. A lookup returns the type, or null with an optional reason, so
 * the tests tell an unknown name from one that was found but refused. The fixture types at the end
 * supply a nested class and two classes with one name.
 */
using Velmora.Platform;
using Velmora.Platform.Content;

namespace Velmora.Tests.Platform.Content
{
    /// <summary>The type table finds types by simple name from the assemblies' metadata, loading only what is asked for.</summary>
    public class ContentTypesTests
    {
        /// <summary>
        /// Shared by the tests here, so one test may meet types another already loaded. The engine
        /// assembly is listed twice, so lookups run against a table given a repeat.
        /// </summary>
        private static readonly ContentTypes s_types = new([typeof(Engine).Assembly, typeof(ContentTypesTests).Assembly, typeof(Engine).Assembly]);

        /// <summary>
        /// FxBase gives a reason only when abstract types are disallowed; a data asset or plain
        /// class gives null with no reason, just like "Nope".
        /// </summary>
        [Theory]
        [InlineData("FxMover", false, typeof(FxMover), null)]
        [InlineData("FxTypesNestedPart", false, typeof(FxTypesHolder.FxTypesNestedPart), null)]
        [InlineData("FxBase", true, typeof(FxBase), null)]
        [InlineData("FxBase", false, null, "an abstract type")]
        [InlineData("FxFishData", false, null, null)]
        [InlineData("ContentTypesTests", false, null, null)]
        [InlineData("Transform", true, null, null)]
        [InlineData("Nope", false, null, null)]
        public void ComponentsAreFoundByTheirSimpleName(string name, bool allowAbstract, Type? expected, string? problem)
        {
            // Asked twice: the second answer comes from what the first one loaded.
            for (int i = 0; i < 2; i++)
            {
                Assert.Equal(expected, s_types.Component(name, allowAbstract, out string? why));
                Assert.Equal(problem, why);
            }
        }

        [Fact]
        public void ANameTwoComponentsShareFindsNeither()
        {
            Assert.Null(s_types.Component("FxTypesTwin", allowAbstract: true, out string? why));
            // Only the opening words and both names are checked, so the order of the twins is left
            // free.
            Assert.StartsWith("a name shared by ", why);
            Assert.Contains("TwinA.FxTypesTwin", why);
            Assert.Contains("TwinB.FxTypesTwin", why);
        }

        [Fact]
        public void AssetsAreConcreteDataAssetsOnly()
        {
            Assert.Equal(typeof(FxFishData), s_types.Asset("FxFishData", out _));
            // FxMover is concrete, so its being a component rather than a data asset is what rules
            // it out.
            Assert.Null(s_types.Asset("FxMover", out _));
            Assert.Contains("FxFishData", s_types.AssetNames);
            Assert.DoesNotContain("FxMover", s_types.AssetNames);
        }
    }

    public static class FxTypesHolder
    {
        /// <summary>
        /// Reflection's full name for this is FxTypesHolder+FxTypesNestedPart, yet the lookup uses
        /// only the last part.
        /// </summary>
        public sealed class FxTypesNestedPart : Component;
    }
}

namespace Velmora.Tests.Platform.Content.TwinA
{
    public sealed class FxTypesTwin : Velmora.Platform.Component;
}

namespace Velmora.Tests.Platform.Content.TwinB
{
    public sealed class FxTypesTwin : Velmora.Platform.Component;
}
