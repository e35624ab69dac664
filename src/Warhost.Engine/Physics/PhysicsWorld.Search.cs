/*
 * Finds a step's contacts with several threads sharing one job. SearchOnWorkers stores the step's
 * inputs in fields, gives tasks to the box phase alone and blocks until the job completes. Each
 * job index runs the shared _searchPhases, which calls back through SearchWork: RunSearchTask does
 * one task of a phase, and AfterSearchPhase joins the results and sets the task counts of later
 * phases. The phases hand state to each other through the fields here, so one world can run only
 * one such search at a time.
 */
using System.Diagnostics;
using Warhost.Engine.Jobs;

namespace Warhost.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // The phases of a search on the workers, in the order they run; the fixed colliders' contacts are found on the
    // side, from when the boxes are filled until the pairs are joined.
    private const int SearchBoxes = 0;
    private const int SearchGridBounds = 1;
    private const int SearchGridCells = 2;
    private const int SearchGridRows = 3;
    private const int SearchGridPlace = 4;
    private const int SearchPairs = 5;
    private const int SearchJoin = 6;
    private const int SearchStatics = 7;
    private const int SearchPhaseCount = 8;

    private readonly OwnedPhases _searchPhases = new();
    private float _searchDeltaTime;
    private float _searchCellSize;
    /// <summary>
    /// Cleared at the start of a search and read once PrepareSearchGrids has run. While false, both
    /// building flags stay false and the grid cases of AfterSearchPhase are skipped.
    /// </summary>
    private bool _searchGridSpread;
    private float _searchMeanWidth;
    private bool _stepGridBuilding;
    private bool _largeGridBuilding;
    /// <summary>
    /// Where the large grid's task numbers begin in the current grid phase; SetGridTasks must write
    /// it before that phase's tasks run.
    /// </summary>
    private int _stepGridTasks;
    private bool _searchFoundBodies;
    /// <summary>
    /// Written only when bodies were found, so it may hold an earlier step's time otherwise.
    /// </summary>
    private long _searchJoinStart;

    // Boxes, grids, pairs, fixed contacts and their join, all in one hand-out to the workers. Gives the contacts
    // the calling thread alone would.
    private void SearchOnWorkers(float deltaTime, JobScheduler jobs, int batches, long start)
    {
        _searchDeltaTime = deltaTime;
        _searchFoundBodies = false;
        _searchGridSpread = false;
        // Never more owners than batches: a join limit of 7 with 3 batches gives at most 3. Needs
        // at least one batch, because Math.Clamp throws when its upper limit is below its lower
        // one.
        var owners = Math.Clamp(jobs.JoinLimit + 1, 1, Math.Min(OwnedPhases.MaxOwners, batches));
        _searchPhases.Start(SearchPhaseCount, owners, side: SearchStatics, sideOpensAfter: SearchBoxes, sideDoneBefore: SearchPairs);
        _searchPhases.SetTasks(SearchBoxes, batches);
        jobs.ScheduleParallelFor(new SearchPhasesJob { World = this }, _searchPhases.Owners, 1).Complete();
        var end = Stopwatch.GetTimestamp();
        if (!_searchFoundBodies)
        {
            _searchTicks += end - start;
            return;
        }

        // The time is split where the join began: start 100, join 160 and end 200 add 60 to the
        // search and 40 to the join.
        _searchTicks += _searchJoinStart - start;
        _joinTicks += end - _searchJoinStart;
    }

    private void RunSearchTask(int phase, int task)
    {
        switch (phase)
        {
            case SearchBoxes:
                FillStepItems(task, _searchDeltaTime);
                break;
            case SearchGridBounds:
                RunGridTask(CellGrid.SpreadPhase.Bounds, task);
                break;
            case SearchGridCells:
                RunGridTask(CellGrid.SpreadPhase.Cells, task);
                break;
            case SearchGridRows:
                RunGridTask(CellGrid.SpreadPhase.Rows, task);
                break;
            case SearchGridPlace:
                RunGridTask(CellGrid.SpreadPhase.Place, task);
                break;
            case SearchPairs:
                CollectContacts(task, statics: false);
                break;
            case SearchJoin:
                JoinContacts(task);
                break;
            // SearchStatics lands here.
            default:
                CollectStaticContacts(task);
                break;
        }
    }

    // A grid phase's tasks are the step grid's, then the large one's.
    private void RunGridTask(CellGrid.SpreadPhase phase, int task)
    {
        // With 4 step grid tasks, task 3 goes to the step grid and task 5 becomes the large grid's
        // task 1.
        if (task < _stepGridTasks)
        {
            _stepGrid.RunSpreadTask(phase, task);
        }
        else
        {
            _largeStepGrid.RunSpreadTask(phase, task - _stepGridTasks);
        }
    }

    // Sets a grid phase's tasks: each grid still building takes part.
    private void SetGridTasks(int phase, int stepTasks, int largeTasks)
    {
        // A grid no longer building counts zero tasks, so the other grid's numbers then start at
        // 0.
        _stepGridTasks = _stepGridBuilding ? stepTasks : 0;
        _searchPhases.SetTasks(phase, _stepGridTasks + (_largeGridBuilding ? largeTasks : 0));
    }

    // The joins between the phases, each on the thread that finished the phase before.
    private void AfterSearchPhase(int phase)
    {
        // Division rounded up, so a last, partly filled batch counts: 130 bodies in batches of 64
        // would make 3.
        var batches = (_builtDynamicCount + BodiesPerContactBatch - 1) / BodiesPerContactBatch;
        switch (phase)
        {
            case SearchBoxes:
                _searchFoundBodies = PrepareSearchGrids(batches, gridsOnWorkers: true);
                if (_searchFoundBodies)
                {
                    _stepGridBuilding = _largeGridBuilding = _searchGridSpread;
                    SetGridTasks(SearchGridBounds, _stepGrid.SpreadRanges, _largeStepGrid.SpreadRanges);
                    // Pairs and fixed contacts get their counts already here, as the fixed ones
                    // open right after the boxes.
                    _searchPhases.SetTasks(SearchPairs, batches);
                    _searchPhases.SetTasks(SearchStatics, batches);
                }

                break;
            case SearchGridBounds when _searchGridSpread:
                var largeWidth = _largeStepGrid.SpreadMeanWidth;
                _stepGridBuilding = JoinGridBounds(_stepGrid, _searchCellSize);
                // NaN is replaced before clamping, since Math.Clamp would let it through as the
                // cell size.
                _largeGridBuilding = JoinGridBounds(_largeStepGrid, Math.Clamp(float.IsNaN(largeWidth) ? _searchMeanWidth : largeWidth, MinStepCellSize, MaxStepCellSize));
                SetGridTasks(SearchGridCells, _stepGrid.SpreadRanges, _largeStepGrid.SpreadRanges);
                break;
            case SearchGridCells when _searchGridSpread:
                if (_stepGridBuilding)
                {
                    _stepGrid.JoinSpreadRows();
                }

                if (_largeGridBuilding)
                {
                    _largeStepGrid.JoinSpreadRows();
                }

                SetGridTasks(SearchGridRows, _stepGrid.SpreadRanges, _largeStepGrid.SpreadRanges);
                break;
            case SearchGridRows when _searchGridSpread:
                SetGridTasks(SearchGridPlace, _stepGrid.SpreadPlaceTasks, _largeStepGrid.SpreadPlaceTasks);
                break;
            case SearchGridPlace when _searchGridSpread:
                EndGridBuild(_stepGrid, ref _stepGridBuilding);
                EndGridBuild(_largeStepGrid, ref _largeGridBuilding);
                break;
            case SearchPairs when _searchFoundBodies:
                _searchJoinStart = Stopwatch.GetTimestamp();
                // Runs on one thread between the pair tasks and the join tasks, which get their
                // count only afterwards.
                JoinBatchCounts(batches);
                _searchPhases.SetTasks(SearchJoin, batches);
                break;
        }
    }

    // A grid whose bounds hold no item is built (empty) at once.
    private static bool JoinGridBounds(CellGrid grid, float cellSize)
    {
        if (grid.JoinSpreadBounds(cellSize))
        {
            return true;
        }

        // Returning false clears the grid's building flag, which keeps it out of the later phases
        // and stops EndGridBuild from ending it twice.
        grid.EndSpread();
        return false;
    }

    private static void EndGridBuild(CellGrid grid, ref bool building)
    {
        if (building)
        {
            grid.EndSpread();
            building = false;
        }
    }

    private struct SearchWork : IOwnedPhaseWork
    {
        public PhysicsWorld World;

        public readonly void RunTask(int phase, int task) => World.RunSearchTask(phase, task);

        public readonly void AfterPhase(int phase) => World.AfterSearchPhase(phase);
    }

    private struct SearchPhasesJob : IJobParallelFor
    {
        public PhysicsWorld World;

        public readonly void Execute(int index)
        {
            // Each call has its own copy of this struct, but all copies point to the same world.
            var work = new SearchWork { World = World };
            World._searchPhases.Run(ref work, BatchSeat());
        }
    }
}
