/*
 * Checks by reflection that each struct type listed in NativeInterop holds no managed references,
 * has the same size in managed memory as when marshalled, and matches the recorded 64-bit size
 * where there is one.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Medivex.Engine.Rendering.Backend;

namespace Medivex.Tests.Engine.Rendering;

public class NativeInteropTests
{
    /// <summary>
    /// The struct types are known only at run time, so this open generic method is closed over each
    /// one in the loop.
    /// </summary>
    private static readonly MethodInfo containsReferences =
        typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!;

    [Fact]
    public void Every_struct_passed_to_raylib_is_blittable_with_the_native_size()
    {
        Assert.NotEmpty(NativeInterop.StructsPassedToNative);
        foreach (var t in NativeInterop.StructsPassedToNative)
        {
            Assert.True(t.IsValueType, $"{t} is not a struct");
            bool refs = (bool)containsReferences.MakeGenericMethod(t).Invoke(null, null)!;
            Assert.False(refs, $"{t} holds managed references");
            int managed = (int)typeof(Unsafe).GetMethod(nameof(Unsafe.SizeOf))!.MakeGenericMethod(t).Invoke(null, null)!;
            // The two sizes part when a field is marshalled differently; a bool, for example,
            // takes 1 byte managed but 4 marshalled by default.
            Assert.Equal(managed, Marshal.SizeOf(t));
            // Pointer fields change a struct's size, so the recorded sizes are compared only in a
            // 64-bit process.
            if (IntPtr.Size == 8 && NativeInterop.ExpectedSizes64.TryGetValue(t, out int expected))
                Assert.True(expected == managed, $"{t.Name}: {managed} bytes, raylib expects {expected}");
        }
    }
}
