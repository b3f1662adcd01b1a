/*
 * Walks the engine's Key values from 1 up to Key.Count and checks that InputMapper.KeyMap gives
 * each a non-null Raylib key that no earlier one took.
 */
using Fireline.Desktop.Input;
using Fireline.Engine;
using Raylib_cs;

namespace Fireline.Desktop.Tests.Input;

public class InputMapperTests
{
    [Fact]
    public void EveryEngineKeyHasItsOwnRaylibKey()
    {
        var seen = new HashSet<KeyboardKey>();
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var mapped = InputMapper.KeyMap[k];
            Assert.True(mapped != KeyboardKey.Null, $"{(Key)k} has no Raylib key");
            Assert.True(seen.Add(mapped), $"{(Key)k} shares {mapped} with another key");
        }
    }
}
