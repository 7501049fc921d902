using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Medivex.Engine.Rendering.Backend;

// Phase timing for the bench tools: flush raylib's batch, wait for GL to finish, and charge the time since the
// last mark to the phase that just ended. Does nothing unless RenderPhaseTimes.Enabled.
internal sealed unsafe partial class RaylibRenderer
{
    private const int GlSamplesPassed = 0x8914, GlQueryResult = 0x8866;
    private static delegate* unmanaged<void> glFinish;
    private static delegate* unmanaged<uint, void> glClear;
    private static delegate* unmanaged<int, uint*, void> glGenQueries;
    private static delegate* unmanaged<int, uint, void> glBeginQuery;
    private static delegate* unmanaged<int, void> glEndQuery;
    private static delegate* unmanaged<uint, int, ulong*, void> glGetQueryObjectui64v;
    private static bool glLooked;
    private long phaseMark;
    private uint query;
    private bool queryOpen;

    private void PhaseStart()
    {
        if (!RenderPhaseTimes.Enabled) return;
        long now = Stopwatch.GetTimestamp();
        if (phaseMark != 0) RenderPhaseTimes.Add(RenderPhase.Outside, Ms(phaseMark, now));
        phaseMark = now;
        BeginCount();
    }

    // Samples that pass the depth test while a phase draws: the pixels it shades (and writes or blends).
    private void BeginCount()
    {
        Look();
        if (glGenQueries == null || glBeginQuery == null) return;
        if (query == 0) { uint q; glGenQueries(1, &q); query = q; }
        glBeginQuery(GlSamplesPassed, query);
        queryOpen = true;
    }

    private void EndCount(RenderPhase phase)
    {
        if (!queryOpen) return;
        queryOpen = false;
        glEndQuery(GlSamplesPassed);
        ulong n;
        glGetQueryObjectui64v(query, GlQueryResult, &n);
        RenderPhaseTimes.AddPixels(phase, (long)n);
    }

    private void PhaseEnd(RenderPhase phase)
    {
        if (!RenderPhaseTimes.Enabled) return;
        Rlgl.DrawRenderBatchActive();
        EndCount(phase);
        Finish();
        long now = Stopwatch.GetTimestamp();
        RenderPhaseTimes.Add(phase, Ms(phaseMark, now));
        phaseMark = now;
        BeginCount();
    }

    private void PhaseFrameEnd()
    {
        if (!RenderPhaseTimes.Enabled) { phaseMark = 0; return; }
        if (queryOpen) { queryOpen = false; glEndQuery(GlSamplesPassed); }
        RenderPhaseTimes.EndFrame();
    }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    private static void Finish()
    {
        Look();
        if (glFinish != null) glFinish();
    }

    // GL entry points raylib does not wrap (glFinish for the phase timing, glClear with the stencil bit, the
    // sample queries), looked up once from the GL library.
    private static void Look()
    {
        if (glLooked) return;
        glLooked = true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var h)) return;
        if (NativeLibrary.TryGetExport(h, "glFinish", out var f)) glFinish = (delegate* unmanaged<void>)f;
        if (NativeLibrary.TryGetExport(h, "glClear", out var c)) glClear = (delegate* unmanaged<uint, void>)c;
        // Entry points past GL 1.1 come from the context's loader where there is one.
        delegate* unmanaged<byte*, nint> getProc = null;
        if (NativeLibrary.TryGetExport(h, "glXGetProcAddressARB", out var gp)) getProc = (delegate* unmanaged<byte*, nint>)gp;
        nint Proc(string name)
        {
            if (getProc != null)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes) { nint p = getProc(b); if (p != 0) return p; }
            }
            return NativeLibrary.TryGetExport(h, name, out var e) ? e : 0;
        }
        glGenQueries = (delegate* unmanaged<int, uint*, void>)Proc("glGenQueries");
        glBeginQuery = (delegate* unmanaged<int, uint, void>)Proc("glBeginQuery");
        glEndQuery = (delegate* unmanaged<int, void>)Proc("glEndQuery");
        glGetQueryObjectui64v = (delegate* unmanaged<uint, int, ulong*, void>)Proc("glGetQueryObjectui64v");
        if (glEndQuery == null || glGetQueryObjectui64v == null) glBeginQuery = null;
    }
}
