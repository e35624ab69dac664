using System.Text.Json.Nodes;
using Warhost.Backend;
using Warhost.Engine.Logging;

namespace Util;

// The local file operations: each collection is one file, written in the frame after it changed.
public sealed partial class SaveDataManager
{
    private readonly List<string> _saving = [];
    private readonly List<(string Collection, JsonObject Data)> _writes = [];
    private readonly List<string> _failedNames = [];

    // The stamp of each collection's last step handed to the writer, for the log line once it is on disk.
    private readonly Dictionary<string, string> _handedStamps = new(StringComparer.Ordinal);
    private LocalSaveWriter? _writer;
    private string? _saveFailure;

    /// <summary>Why local saves fail at present; <see cref="LocalSaveProblem.None"/> while they work.</summary>
    public LocalSaveProblem LocalSaveProblem { get; private set; }

    /// <summary>How many times local saves have started failing (or failing another way) in this run; the screens tell the player of each.</summary>
    public int LocalSaveProblemCount { get; private set; }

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
        SaveLocal(_saving);
    }

    /// <summary>The frame step's save: every collection changed since its last save is written once. Costs nothing when none changed.</summary>
    public void SaveChangedCollections()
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

        if (_saving.Count > 0)
        {
            SaveLocal(_saving);
        }
    }

    private void SaveLocal(List<string> names)
    {
        if (!DontUseServer && VLMStartup.Instance is not { startUpDone: true })
        {
            return;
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

            collection[timeSpanKey] = Warhost.Battle.ResourceManager.getCurrentTime();
            if (LocalFiles is null)
            {
                state.needSave = false;
                continue;
            }

            _writes.Add((name, collection));
        }

        if (_writes.Count == 0)
        {
            return;
        }

        if (_writer is not null)
        {
            HandOver();
            return;
        }

        // The collections of one frame are one step on disk; a collection stays marked until its file is written.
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
    // cannot change, and the writer does the rest. A step that fails marks its collections again.
    private void HandOver()
    {
        var (names, json) = LocalFiles!.Serialize(_writes);
        for (var i = 0; i < names.Length; i++)
        {
            dataStates[names[i]].needSave = false;
            _handedStamps[names[i]] = _writes[i].Data[timeSpanKey]!.ToJsonString();
        }

        _writes.Clear();
        _writer!.Enqueue(names, json);
    }

    /// <summary>
    /// Waits until every save handed to the background writer is on disk and notes how each went: the quit flush,
    /// and what a read of the files must see first. Costs nothing when saves are written in the frame.
    /// </summary>
    public void FinishLocalWrites()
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
                var name = outcome.Names[i];
                if (outcome.Errors[i] is null)
                {
                    Log.Info(LogCategory, "Save Local " + name + " " + _handedStamps.GetValueOrDefault(name));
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
        It.FinishLocalWrites();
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

        FinishLocalWrites();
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
