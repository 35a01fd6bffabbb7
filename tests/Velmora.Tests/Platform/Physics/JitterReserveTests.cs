using Velmora.Platform.Physics;
using Xunit;

namespace Velmora.Tests.Platform.Physics;

public sealed class JitterReserveTests
{
    /// <summary>
    /// The reserve reaches Jitter's private fields by name and does nothing when one is missing, so a renamed
    /// field after a Jitter update would bring the mid-game allocations back unseen.
    /// </summary>
    [Theory]
    [InlineData("InternalContacts")]
    [InlineData("arbiters")]
    [InlineData("dictionaries")]
    [InlineData("arbiterPool")]
    public void EveryReservedJitterFieldIsFoundWithTheTypeItExpects(string field)
    {
        Assert.True(JitterReserve.FieldsFound.TryGetValue(field, out bool found), $"The reserve no longer names {field}.");
        Assert.True(found, $"Jitter has no field {field} of the expected type: its room is no longer reserved.");
    }
}
