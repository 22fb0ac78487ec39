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
/// path's nodes during a job either.
/// </remarks>
public sealed class MeshBender : MeshBenderBase
{
    private static readonly Action<MeshBender> s_runJob = static bender => bender.RunJob();

    // The handles of pending jobs; each holds this bender as its state, which keeps it reachable
    // until the job has been taken in.
    private readonly List<JobHandle> _jobs = new(1);
    private List<MeshVertex> bentVertices = new();

    // 0 idle, 1 job scheduled, 2 job finished and its result waiting to be written.
    private int _threadSituation;

    // Owned by the job from scheduling until it is found finished.
    private BendInput _jobInput;
    private int _jobRepetitions;

    /// <summary>Runs on the worker at the start of each job (lets tests hold a job in flight).</summary>
    internal Action? jobStarting;

    internal int ThreadSituation => _threadSituation;

    internal int PendingJobCount => _jobs.Count;

    /// <summary>The bent vertices of the last finished computation.</summary>
    internal IReadOnlyList<MeshVertex> BentVertices => bentVertices;

    /// <summary>
    /// Computes now, on the calling (main) thread, and writes the result. A job still in flight is
    /// waited for first, because it works in the same buffers.
    /// </summary>
    public override void Compute()
    {
        WaitForJobs();
        isDirty = false;
        _threadSituation = 0;
        if (!TryGetInput(out var input))
            return;
        _jobInput = input;
        _jobRepetitions = Fill(input, bentVertices);
        if (bentVertices.Count > 0)
            WriteResult(input.Source, bentVertices, _jobRepetitions, input.Mode);
    }

    protected override void Start()
    {
        Source?.EnsureDerivedData();
        bentVertices = new List<MeshVertex>(Source?.VertexCount ?? 0);
    }

    protected override void LateUpdate()
    {
        // 1. Only one computation at a time: a change during a job stays dirty for the next frame.
        if (isDirty && _jobs.Count == 0)
        {
            isDirty = false;
            if (TryGetInput(out var input))
            {
                _jobInput = input;
                _jobs.Add(Engine.Jobs.Schedule(s_runJob, this));
                _threadSituation = 1;
            }
        }

        // 2. Take in finished jobs.
        for (var i = _jobs.Count - 1; i >= 0; i--)
        {
            var job = _jobs[i];
            if (!job.IsCompleted)
                continue;
            _jobs.RemoveAt(i);
            // A failed job rethrows here (the engine logs it) and its partial output is not written.
            _threadSituation = 0;
            job.Complete();
            _threadSituation = 2;
        }

        // 3. Write the finished bend.
        if (_threadSituation == 2)
        {
            if (bentVertices.Count > 0)
                WriteResult(_jobInput.Source, bentVertices, _jobRepetitions, _jobInput.Mode);
            _threadSituation = 0;
        }
    }

    private void RunJob()
    {
        jobStarting?.Invoke();
        _jobRepetitions = Fill(_jobInput, bentVertices);
    }

    private void WaitForJobs()
    {
        while (_jobs.Count > 0)
        {
            var job = _jobs[^1];
            _jobs.RemoveAt(_jobs.Count - 1);
            job.Complete();
        }
    }
}
