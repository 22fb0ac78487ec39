using System.Runtime.CompilerServices;
using Kraken.Platform;
using Kraken.Platform.Services;
using Kraken.Platform.Splines;

[assembly: InternalsVisibleTo("Kraken.Game.Tests")]

namespace Kraken.Game;

/// <summary>
/// The mesh bender of the side tentacles. The fill runs as a background job in buffers the bender
/// keeps between computations; the result is written into the mesh after the updates of the frame in
/// which the job is found finished. One computation runs at a time: a change that arrives meanwhile
/// keeps the bender dirty and is computed once the running job is done.
/// </summary>
/// <remarks>
/// The job reads the path (spline or curve) and the source record. The bender itself never changes
/// them while a job runs, since it hands the job a copy of its inputs; callers must not edit the
/// path's nodes during a job either. The bent arrays become the mesh's own streams and the mesh's
/// previous arrays the job's next buffers, so nobody should keep a mesh stream array across frames.
/// </remarks>
public sealed class MeshBender : MeshBenderBase
{
    private static readonly Action<MeshBender> s_runJob = static bender => bender.RunJob();

    private readonly BentVertexBuffers _bent = new();

    // Made once and scheduled again for every computation, so bending allocates nothing. Its state
    // is this bender, which keeps it reachable while the job runs.
    private JobHandle? _job;
    private bool _jobInFlight;

    // 0 idle, 1 job scheduled, 2 job finished and its result waiting to be written.
    private int _threadSituation;

    // Owned by the job from scheduling until it is found finished.
    private BendInput _jobInput;

    /// <summary>Runs on the worker at the start of each job (lets tests hold a job in flight).</summary>
    internal Action? jobStarting;

    internal int ThreadSituation => _threadSituation;

    internal int PendingJobCount => _jobInFlight ? 1 : 0;

    /// <summary>
    /// Computes now, on the calling (main) thread, and writes the result. A job still in flight is
    /// waited for first, because it works in the same buffers.
    /// </summary>
    public override void Compute()
    {
        WaitForJob();
        isDirty = false;
        _threadSituation = 0;
        if (!TryGetInput(out var input))
            return;
        _jobInput = input;
        // Nobody else works in the mesh now, so the bend goes straight into its streams.
        FillResult(input, writeEmpty: false);
    }

    protected override void Start() => Source?.EnsureDerivedData();

    protected override void LateUpdate()
    {
        // 1. Only one computation at a time: a change during a job stays dirty for the next frame.
        if (isDirty && !_jobInFlight)
        {
            isDirty = false;
            if (TryGetInput(out var input))
            {
                _jobInput = input;
                _job ??= Engine.Jobs.CreateJob(s_runJob, this);
                Engine.Jobs.Schedule(_job);
                _jobInFlight = true;
                _threadSituation = 1;
            }
        }

        // 2. Take in the finished job.
        if (_jobInFlight && _job!.IsCompleted)
        {
            _jobInFlight = false;
            // A failed job rethrows here (the engine logs it) and its partial output is not written.
            _threadSituation = 0;
            _job.Complete();
            _threadSituation = 2;
        }

        // 3. Write the finished bend.
        if (_threadSituation == 2)
        {
            if (_bent.Count > 0)
                WriteResult(_jobInput.Source, _bent, _jobInput.Mode);
            _threadSituation = 0;
        }
    }

    private void RunJob()
    {
        jobStarting?.Invoke();
        Fill(_jobInput, _bent);
    }

    private void WaitForJob()
    {
        if (!_jobInFlight)
            return;
        _jobInFlight = false;
        _job!.Complete();
    }
}
