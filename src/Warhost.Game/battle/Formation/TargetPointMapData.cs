using System.Numerics;
using Warhost;

namespace LogicSystem;

public sealed partial class SoldierTargetPointSystem
{
    /// <summary>
    /// The packing state of one team's formation: a skyline of points (x across the block, y the depth already
    /// filled from the front), into which square footprints are placed one at a time at the shallowest flat
    /// segment whose right edge still fits.
    /// </summary>
    public sealed class TargetPointMapData
    {
        private readonly List<Vector2> _candidates = [];

        public List<Vector2> yfloat2s { get; } = [];

        /// <summary>Room for a block of <paramref name="footprints"/> squares (each adds at most two skyline points).</summary>
        public void Reserve(int footprints)
        {
            yfloat2s.Capacity = Math.Max(yfloat2s.Capacity, (2 * footprints) + 2);
            _candidates.Capacity = Math.Max(_candidates.Capacity, footprints + 1);
        }

        /// <summary>Starts a block from <paramref name="left"/> to <paramref name="right"/> at depth <paramref name="y"/>.</summary>
        public void Reset(float left, float right, float y)
        {
            yfloat2s.Clear();
            yfloat2s.Add(new Vector2(left, y));
            yfloat2s.Add(new Vector2(right, y));
        }

        /// <summary>Left ends of flat segments, shallowest first (an exchange sort, so equal depths keep list order).</summary>
        public List<Vector2> SortMinY()
        {
            _candidates.Clear();
            for (var i = 0; i < yfloat2s.Count - 1; i++)
            {
                if (yfloat2s[i].Y == yfloat2s[i + 1].Y)
                {
                    _candidates.Add(yfloat2s[i]);
                }
            }

            var m = _candidates.Count;
            for (var i = 0; i < m - 1; i++)
            {
                for (var j = i + 1; j < m; j++)
                {
                    if (_candidates[i].Y > _candidates[j].Y)
                    {
                        (_candidates[i], _candidates[j]) = (_candidates[j], _candidates[i]);
                    }
                }
            }

            return _candidates;
        }

        /// <summary>Index of the first point equal to <paramref name="pos"/>; 0 when none.</summary>
        public int GetIndexYFloat2s(Vector2 pos)
        {
            for (var i = 0; i < yfloat2s.Count; i++)
            {
                if (yfloat2s[i] == pos)
                {
                    return i;
                }
            }

            return 0;
        }

        /// <summary>The point lies over the skyline's span and at or behind the segment it falls on.</summary>
        public bool PointCanPlace(Vector2 pos)
        {
            for (var i = 0; i < yfloat2s.Count - 1; i++)
            {
                if (yfloat2s[i].X <= pos.X && pos.X <= yfloat2s[i + 1].X)
                {
                    return pos.Y >= yfloat2s[i].Y;
                }
            }

            return false;
        }

        /// <summary>Finds the first candidate at which the footprint's right edge fits.</summary>
        public bool CanPlace(Vector2 rect, out int index)
        {
            foreach (var c in SortMinY())
            {
                index = GetIndexYFloat2s(c);
                if (PointCanPlace(new Vector2(c.X + rect.X, c.Y)))
                {
                    return true;
                }
            }

            index = 0;
            return false;
        }

        /// <summary>Places a footprint (width, depth); <paramref name="outPoint"/> is its centre.</summary>
        public bool Place(Vector2 rect, out Vector2 outPoint)
        {
            if (!CanPlace(rect, out var index))
            {
                outPoint = Vector2.Zero;
                return false;
            }

            outPoint = yfloat2s[index] + rect * 0.5f;
            RectAppendYFloat2s(rect, index);
            return true;
        }

        /// <summary>Raises the skyline under a footprint whose front-left corner is point <paramref name="index"/>.</summary>
        [FormerName("RectAppentYFloat2s")]
        public void RectAppendYFloat2s(Vector2 rect, int index)
        {
            var points = yfloat2s;
            var (a, b) = (points[index].X, points[index].Y);
            var right = a + rect.X;
            var raised = b + rect.Y;
            points[index] = new Vector2(a, raised);
            var c = points[index + 1].X;
            if (c == right)
            {
                points[index + 1] = new Vector2(right, raised);
            }
            else if (c > right)
            {
                points.Insert(index + 1, new Vector2(right, raised));
                points.Insert(index + 2, new Vector2(right, b));
            }
            else
            {
                var behind = 0f;
                var removed = false;
                for (var k = points.Count - 1; k >= index + 3; k--)
                {
                    if (points[k].X > right)
                    {
                        continue;
                    }

                    points.RemoveAt(k);
                    if (!removed)
                    {
                        removed = true;

                        // The depth just right of the footprint; past the end there is none to take.
                        behind = k < points.Count ? points[k].Y : 0f;
                    }
                }

                if ((!removed || behind == 0f) && index + 2 < points.Count)
                {
                    behind = points[index + 2].Y;
                }

                if (index + 2 < points.Count)
                {
                    points[index + 1] = new Vector2(right, raised);
                    points[index + 2] = new Vector2(right, behind);
                }
            }

            Tidy();
        }

        private void Tidy()
        {
            var points = yfloat2s;
            for (var k = points.Count - 1; k >= 1; k--)
            {
                if (k >= points.Count)
                {
                    continue;
                }

                if (points[k] == points[k - 1])
                {
                    points.RemoveAt(k);
                }
                else if (k + 1 < points.Count && points[k].Y == points[k - 1].Y && points[k].Y == points[k + 1].Y)
                {
                    points.RemoveAt(k);
                }
            }
        }
    }
}
