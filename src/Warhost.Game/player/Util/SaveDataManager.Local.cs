using System.Text.Json.Nodes;
using Warhost.Backend;
using Warhost.Engine.Logging;

namespace Util;

// The local file operations: each collection is one file, written from the frame step after it changed (a large
// save over a few frames, handed to the writer whole).
public sealed partial class SaveDataManager
{
    /// <summary>How long the frame step may spend serializing a save before the rest waits for the next frame.</summary>
    public static readonly TimeSpan DefaultFrameSaveBudget = TimeSpan.FromMilliseconds(0.25);

    /// <summary>After this many frames a save spread over frames is finished in one, so a collection changing every frame cannot hold it back.</summary>
    public const int MaxFramesPerSaveStep = 8;

    private readonly List<string> _saving = [];
    private readonly List<(string Collection, JsonObject Data)> _writes = [];
    private readonly List<string> _failedNames = [];

    // The step being serialized over frames for the writer: each collection's name, bytes and stamp, handed over
    // together once every collection in it is serialized and none has changed since.
    private readonly List<string> _stepNames = [];
    private readonly List<byte[]> _stepJson = [];
    private readonly List<int> _stepStamps = [];
    private int _stepFrames;

    private LocalSaveWriter? _writer;
    private string? _saveFailure;

    /// <summary>Why local saves fail at present; <see cref="LocalSaveProblem.None"/> while they work.</summary>
    public LocalSaveProblem LocalSaveProblem { get; private set; }

    /// <summary>How many times local saves have started failing (or failing another way) in this run; the screens tell the player of each.</summary>
    public int LocalSaveProblemCount { get; private set; }

    /// <summary>The frame step's serializing time before a save spreads over the next frames; tests set zero to spread every save.</summary>
    internal TimeSpan FrameSaveBudget { get; set; } = DefaultFrameSaveBudget;

    /// <summary>True while some save handed to the background writer is not yet on disk (or failed).</summary>
    public bool LocalWritesPending => _writer?.IsBusy == true;

    /// <summary>True while the frame step's save is spread over frames: some of its collections are serialized, none handed over yet.</summary>
    public bool SaveStepInProgress => _stepNames.Count > 0;

    /// <summary>
    /// Writes the collection to its local file, stamped with the game clock. Nothing is written before start-up has
    /// finished (unless <see cref="DontUseServer"/>): the collection stays marked. A failed write also leaves it
    /// marked, so the next frame tries again; it is logged once until a write succeeds.
    /// </summary>
    public void SaveLocal(string keys0)
    {
        LocalSaveFiles.CheckCollectionName(keys0);
        _saving.Clear();
        _saving.Add(keys0);
        SaveLocal(_saving, withinBudget: false);
    }

    /// <summary>
    /// Saves every collection changed since its last save at once, as one step: what must not wait for the next
    /// frame (a credit, the quit). Costs nothing when none changed.
    /// </summary>
    public void SaveChangedCollections() => SaveChanged(withinBudget: false);

    /// <summary>
    /// The frame step's save: the collections changed since their last save, as one step. When the disk is
    /// written in the background, the frame serializes them until <see cref="FrameSaveBudget"/> is spent and the
    /// rest in the next frames (at most <see cref="MaxFramesPerSaveStep"/>); one changed again meanwhile is
    /// serialized again, so the step handed over is the picture of one frame. Costs nothing when none changed.
    /// </summary>
    public void SaveChangedCollectionsWithinFrameBudget() => SaveChanged(withinBudget: true);

    private void SaveChanged(bool withinBudget)
    {
        TakeWriteOutcomes();
        _saving.Clear();
        foreach (var (name, state) in dataStates)
        {
            if (state.needSave)
            {
                _saving.Add(name);
            }
        }

        if (_saving.Count > 0 || SaveStepInProgress)
        {
            SaveLocal(_saving, withinBudget);
        }
    }

    private void SaveLocal(List<string> names, bool withinBudget)
    {
        // A step spread over frames began after start-up, and is finished even once the start-up object is gone.
        if (!DontUseServer && VLMStartup.Instance is not { startUpDone: true } && !SaveStepInProgress)
        {
            return;
        }

        // A save that must happen now finishes a step spread over frames with it, whole.
        if (!withinBudget && SaveStepInProgress)
        {
            foreach (var (name, state) in dataStates)
            {
                if (state.needSave && !names.Contains(name))
                {
                    names.Add(name);
                }
            }
        }

        _writes.Clear();
        foreach (var name in names)
        {
            if (!dataStates.TryGetValue(name, out var state))
            {
                state = new DataState();
                dataStates.Add(name, state);
            }

            if (saveData[name] is not JsonObject collection)
            {
                state.needSave = false;
                continue;
            }

            if (state.unreadableFileInPlace)
            {
                // Keeps the mark: the file may become movable, and the change must not be lost meanwhile.
                if (!state.writeFailureLogged)
                {
                    state.writeFailureLogged = true;
                    Log.Error(LogCategory, $"The collection \"{name}\" is not saved: its unreadable file could not be kept aside.");
                }

                continue;
            }

            if (LocalFiles is null)
            {
                collection[timeSpanKey] = Warhost.Battle.ResourceManager.getCurrentTime();
                state.needSave = false;
                continue;
            }

            _writes.Add((name, collection));
        }

        if (_writer is not null)
        {
            SerializeStep(withinBudget);
            return;
        }

        if (_writes.Count == 0)
        {
            return;
        }

        // The collections of one frame are one step on disk; a collection stays marked until its file is written.
        foreach (var (_, collection) in _writes)
        {
            collection[timeSpanKey] = Warhost.Battle.ResourceManager.getCurrentTime();
        }

        Exception?[] errors;
        try
        {
            errors = LocalFiles!.WriteAll(_writes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors = new Exception?[_writes.Count];
            Array.Fill(errors, e);
        }

        Exception? failure = null;
        _failedNames.Clear();
        for (var i = 0; i < errors.Length; i++)
        {
            var name = _writes[i].Collection;
            var state = dataStates[name];
            if (errors[i] is null)
            {
                state.needSave = false;
                Log.Info(LogCategory, "Save Local " + name + " " + _writes[i].Data[timeSpanKey]!.ToJsonString());
                continue;
            }

            failure ??= errors[i];
            _failedNames.Add(name);
        }

        _writes.Clear();
        NoteSaveOutcome(failure);
    }

    // The frame's part of a save written in the background: the collections are serialized here, while they
    // cannot change, and the writer does the rest. Within the budget the frame stops before the next collection
    // would overrun it (after one collection at least) and the rest keep their marks; the step is handed over
    // only when none is left.
    private void SerializeStep(bool withinBudget)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        var all = !withinBudget || _stepFrames + 1 >= MaxFramesPerSaveStep;
        var left = false;
        var serialized = 0;

        // Collections new to the step first, so one that keeps changing cannot hold the others back.
        for (var pass = 0; pass < 2 && !left; pass++)
        {
            foreach (var (name, collection) in _writes)
            {
                var at = _stepNames.IndexOf(name);
                if ((pass == 0) != (at < 0))
                {
                    continue;
                }

                // The next collection is taken to cost what the frame's have on average, so the frame stays within the budget.
                if (!all && serialized > 0 && System.Diagnostics.Stopwatch.GetElapsedTime(start) * (serialized + 1) / serialized >= FrameSaveBudget)
                {
                    left = true;
                    break;
                }

                var stamp = Warhost.Battle.ResourceManager.getCurrentTime();
                collection[timeSpanKey] = stamp;
                var json = LocalFiles!.Serialize(name, collection);
                if (at < 0)
                {
                    _stepNames.Add(name);
                    _stepJson.Add(json);
                    _stepStamps.Add(stamp);
                }
                else
                {
                    _stepJson[at] = json;
                    _stepStamps[at] = stamp;
                }

                dataStates[name].needSave = false;
                serialized++;
            }
        }

        _writes.Clear();
        if (left)
        {
            _stepFrames++;
            return;
        }

        if (_stepNames.Count == 0)
        {
            return;
        }

        var names = _stepNames.ToArray();
        var bytes = _stepJson.ToArray();
        var stamps = _stepStamps.ToArray();
        ForgetStep();
        _writer!.Enqueue(names, bytes, stamps);
    }

    private void ForgetStep()
    {
        _stepNames.Clear();
        _stepJson.Clear();
        _stepStamps.Clear();
        _stepFrames = 0;
    }

    /// <summary>
    /// Hands over a save spread over frames at once, then waits until every save handed to the background writer
    /// is on disk and notes how each went: the quit flush. Costs nothing when saves are written in the frame.
    /// </summary>
    public void FinishLocalWrites()
    {
        if (SaveStepInProgress)
        {
            SaveChangedCollections();
        }

        WaitForHandedWrites();
    }

    // What a read of the files must see first: every save handed over. A step still being serialized is not,
    // and is not finished here: a read in the middle of a frame must not save that frame's changes half made.
    private void WaitForHandedWrites()
    {
        if (_writer is null)
        {
            return;
        }

        _writer.WaitUntilWritten();
        TakeWriteOutcomes();
    }

    // The outcomes of the background writer's steps, as a save in the frame would have noted them.
    private void TakeWriteOutcomes()
    {
        if (_writer is null)
        {
            return;
        }

        while (_writer.TryTakeOutcome(out var outcome))
        {
            Exception? failure = null;
            _failedNames.Clear();
            for (var i = 0; i < outcome.Names.Length; i++)
            {
                // The writer has logged each collection it wrote.
                var name = outcome.Names[i];
                if (outcome.Errors[i] is null)
                {
                    continue;
                }

                // Still changed since its last good write: the next frame tries again.
                if (dataStates.TryGetValue(name, out var state))
                {
                    state.needSave = true;
                }

                failure ??= outcome.Errors[i];
                _failedNames.Add(name);
            }

            NoteSaveOutcome(failure);
        }
    }

    /// <summary>
    /// Keeps what the player is to be told of failed local saves: a new kind of failure is logged once and counted
    /// for the screens; the first save that works again after it is logged too.
    /// </summary>
    private void NoteSaveOutcome(Exception? failure)
    {
        if (failure is null)
        {
            if (LocalSaveProblem != LocalSaveProblem.None)
            {
                LocalSaveProblem = LocalSaveProblem.None;
                _saveFailure = null;
                Log.Info(LogCategory, "The local saves are written again.");
            }

            return;
        }

        var problem = Warhost.Engine.Storage.AtomicFile.IsDiskFull(failure) ? LocalSaveProblem.DiskFull : LocalSaveProblem.CannotWrite;
        if (problem == LocalSaveProblem && failure.Message == _saveFailure)
        {
            return;
        }

        var names = string.Join(", ", _failedNames.Select(static n => "\"" + n + "\""));
        var what = _failedNames.Count == 1 ? "the collection " + names : "the collections " + names;
        var why = problem == LocalSaveProblem.DiskFull
            ? "the disk is full, and progress cannot be saved until space is freed"
            : "progress cannot be saved until the folder can be written";
        Log.Error(LogCategory, $"Could not save {what} to {LocalFiles!.Folder}: {failure.Message}; {why}. The changes are kept and saved as soon as a write works.");
        if (problem != LocalSaveProblem)
        {
            LocalSaveProblem = problem;
            LocalSaveProblemCount++;
        }

        _saveFailure = failure.Message;
    }

    /// <summary>
    /// The collection's object from its local file, without changing the tree or the files; null when it has no file
    /// (or the store keeps no files). Raises <see cref="SaveFileException"/> when the file and its previous copy are unreadable.
    /// </summary>
    public static JsonNode? GetLocalData(string key)
    {
        It.WaitForHandedWrites();
        var files = It.LocalFiles;
        return files?.Peek(key);
    }

    /// <summary>
    /// Puts the collection's local file into the tree, replacing the collection's member; with no file the tree is
    /// not changed. An unreadable file is kept aside and reported in <see cref="LocalLoadProblems"/>; the previous
    /// good copy is used when it reads, and the collection is then marked so the file is made whole again.
    /// </summary>
    public LocalLoadResult LoadLocal(string keys0)
    {
        LocalSaveFiles.CheckCollectionName(keys0);
        if (LocalFiles is null)
        {
            return new LocalLoadResult(LocalLoadOutcome.NoFile, null, null, false);
        }

        WaitForHandedWrites();
        var result = LocalFiles.Load(keys0);
        if (!dataStates.TryGetValue(keys0, out var state))
        {
            state = new DataState();
            dataStates.Add(keys0, state);
        }

        if (result.Problem is not null)
        {
            _localLoadProblems.Add(new LocalLoadProblem(keys0, result.Outcome, result.KeptAt, result.Problem));
        }

        if (result.Collection is not null)
        {
            saveData[keys0] = result.Collection;
            state.localLoadProblem = null;
            state.unreadableFileInPlace = result.UnreadableFileInPlace;
            state.needSave |= result.Outcome == LocalLoadOutcome.RecoveredFromPrevious;
        }
        else if (result.Outcome == LocalLoadOutcome.Unreadable)
        {
            state.localLoadProblem = result.Problem;
            state.unreadableFileInPlace = result.UnreadableFileInPlace;
        }

        return result;
    }
}
