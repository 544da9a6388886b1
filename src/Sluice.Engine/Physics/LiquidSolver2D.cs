using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Sluice.Engine.Physics;

/// <summary>
/// The drops of every liquid in a world, moved as a position-based fluid. Each step a drop is carried by its
/// velocity and gravity to a predicted place; a few passes then move the predicted places so that no drop's
/// neighbourhood is denser than the liquid at rest (each drop's density is the kernel-weighted sum over its
/// neighbours within <see cref="KernelRadius"/>, found through a grid of cells that size), and push drops out of
/// the solid shapes; the velocity is what the drop moved, smoothed a little towards its neighbours' (viscosity)
/// and pulled towards them (cohesion). Dynamic bodies take the opposite share of every push, by mass. The pressure
/// a drop ends a step with is where it starts the next, so a deep pool holds itself up instead of each step
/// squeezing down under gravity and being worked back up a neighbour at a time.
///
/// The drops' own arrays keep the order the drops came in (their objects lie in memory in about that order); each
/// step copies what the passes need into cell order, where neighbours lie side by side, and copies the result back.
/// Everything is walked in index order, single-threaded, so the same scene steps to the same bits in every
/// process; a step allocates nothing once the arrays have grown to the pour.
/// </summary>
internal sealed class LiquidSolver2D
{
    /// <summary>No drop moves faster than this (metres per second), as no library body does at the engine's scale.</summary>
    public const float MaxSpeed = 50f;

    /// <summary>Share of a drop's pressure carried from one step into the next.</summary>
    private const float PressureKept = 0.9f;

    // ---- drops, in the order they came (index = slot) -------------------------------------------------
    public int Count;
    public float[] Px = new float[64], Py = new float[64];   // where the drop is
    public float[] Vx = new float[64], Vy = new float[64];   // its velocity
    public float[] V0x = new float[64], V0y = new float[64]; // its velocity when the step began, for reports
    public float[] Fx = new float[64], Fy = new float[64];   // forces (newtons) to apply in the next step
    public float[] Radius = new float[64], Mass = new float[64], Gravity = new float[64], Damping = new float[64];
    public float[] Pressure = new float[64];                 // what it ended the last step with (never positive)
    public byte[] Kind = new byte[64];
    public int[] Category = new int[64], Mask = new int[64];
    public Rigidbody2D[] Body = new Rigidbody2D[64];
    public Collider2D[] Collider = new Collider2D[64];
    public Transform[] Transform = new Transform[64];
    // what the drop's object was last written with: a different local position, or a parent that moved, means code
    // moved the object (read without refreshing the object's world matrix, which only whoever reads it next pays for)
    public float[] LocalX = new float[64], LocalY = new float[64];
    public int[] ParentVersion = new int[64];

    // ---- one step, in cell order (index = place) ---------------------------------------------------------
    private int[] order = new int[64];                            // place -> slot
    private float[] x = new float[64], y = new float[64];        // predicted places, worked on by the passes
    private float[] sx = new float[64], sy = new float[64];      // where each drop started the step
    private float[] vx = new float[64], vy = new float[64];
    private float[] rad = new float[64], mass = new float[64], lam = new float[64];
    private byte[] kind = new byte[64];
    private int[] cat = new int[64], msk = new int[64];
    // each drop's density and slope sums side by side (density, slope x, slope y, squared slopes), so a pair adds to its
    // neighbour's four in one go
    private float[] acc = new float[256];
    private float[] dl = new float[64];
    private float[] cx = new float[64], cy = new float[64];      // corrections of a pass, cohesion's velocity changes
    // the nearest solid within the kernel's reach of each drop (after the latest pass): distance, outward normal, and
    // the dynamic body it belongs to (or −1); wallD is infinite without one. The solid counts as liquid at rest
    // packed against its surface, so a drop beside a wall is as dense as one in the middle of the pool and presses
    // on the wall as hard.
    private float[] wallD = new float[64], wallNx = new float[64], wallNy = new float[64];
    private int[] wallMover = new int[64];
    private float[] wallPushX = new float[64], wallPushY = new float[64];
    private float[] dens = new float[64];
    // a drop's distance to every solid near it, at most (a lower bound), when last measured with nothing pushing it,
    // and how far the passes have moved it since: a drop that cannot have reached a solid needs no push-out pass
    private float[] clear = new float[64], moved = new float[64];
    private bool[] sensorNear = new bool[64], edgeNear = new bool[64];
    private float[] pressed = new float[64]; // how far the solids pushed each drop out of them in this step   // each drop's density over the density at rest, in the last pass
    private const int WallSamples = 64;
    private readonly float[] wallRho = new float[WallSamples + 2], wallSlope = new float[WallSamples + 2];
    private float wallScale;
    private long[] key = new long[64];                            // each place's cell (the hashed grid tells cells apart by it)
    private int[] cellOf = new int[64];                           // slot -> bucket
    private int[] bucketStart = new int[1025];
    // the pairs as each drop's list of the neighbours after it: nbStart[i] .. nbStart[i + 1] in pairB, so a pass
    // keeps the drop's own sums in registers and writes only its neighbours'
    private int[] nbStart = new int[65];
    private int[] pairB = new int[256];
    private float[] pairGx = new float[256], pairGy = new float[256];
    private float[] pairW = new float[256], pairR = new float[256];   // the last pass's kernel weight and distance, for the viscosity
    private float[] pairU2 = new float[256];                           // the squared length of a pair's push
    private float[] pairT = new float[256];                            // and one more share of a pair, in the finish
    private int[] pairA = new int[256];                                // the drop whose list the pair is in
    private float[] pairQ = new float[1024];                           // a pass's weight, push x, push y and its square, side by side
    private int pairCount;
    private int[] candStart = new int[64], candCount = new int[64];
    private int[] cand = new int[256];
    private int candTotal;
    private int[] shapeStamp = new int[32];
    private int stamp;
    private int[] shapeBucketStart = new int[1025];
    private int[] shapeEntry = new int[256], scratchShape = new int[256];
    private long[] shapeEntryKey = new long[256], scratchShapeKey = new long[256];

    // the grid of one step
    private float originX, originY, invCell;
    private int columns, rows, buckets;
    private bool dense;
    private int bucketMask;

    // the kernel, for the largest drop
    private float kernelFor = -1f, kernelRadii;
    private float h, h2, poly6, spiky, selfWeight, invRest, epsilon, maxRadius;

    public readonly LiquidShapes Shapes = new();
    public readonly List<Contact> Contacts = new();

    /// <summary>A drop (by slot) touching a shape after the step: a solid within a hair's breadth, a sensor overlapped.</summary>
    public struct Contact
    {
        public int Drop, Shape;
        public float X, Y, Nx, Ny, Impulse;
    }

    public float KernelRadius => h;

    // eight pairs at a time in this step (the gathers need the processor's AVX2)
    private bool vectors;
    // drops out of every solid's reach are passed over in the push-out passes
    private bool skipFar;

    // ---- drops in and out ----------------------------------------------------------------------------

    public int Add(Rigidbody2D body, Collider2D collider, Vector2 position, Vector2 velocity, float radius, float mass, int category, int mask)
    {
        if (Count == Px.Length) Grow(Count * 2);
        int i = Count++;
        // as many touches as drops, before a step needs them
        if (Contacts.Capacity < Count) Contacts.Capacity = Math.Max(Count, Contacts.Capacity * 2);
        Px[i] = position.X; Py[i] = position.Y;
        Vx[i] = velocity.X; Vy[i] = velocity.Y;
        V0x[i] = velocity.X; V0y[i] = velocity.Y;
        Fx[i] = 0f; Fy[i] = 0f;
        Pressure[i] = 0f;
        Radius[i] = radius;
        Mass[i] = mass;
        Gravity[i] = body.GravityScale;
        Damping[i] = body.LinearDamping;
        Kind[i] = (byte)body.Liquid;
        Category[i] = category;
        Mask[i] = mask;
        Body[i] = body;
        Collider[i] = collider;
        var t = body.Transform;
        Transform[i] = t;
        var lp = t.LocalPosition;
        LocalX[i] = lp.X; LocalY[i] = lp.Y;
        ParentVersion[i] = t.Parent?.WorldVersion ?? 0;
        return i;
    }

    /// <summary>Takes drop <paramref name="i"/> out; the last drop takes its slot (returned, or −1 when it was the last).</summary>
    public int Remove(int i)
    {
        int last = --Count;
        int moved = -1;
        if (i != last)
        {
            Px[i] = Px[last]; Py[i] = Py[last];
            Vx[i] = Vx[last]; Vy[i] = Vy[last];
            V0x[i] = V0x[last]; V0y[i] = V0y[last];
            Fx[i] = Fx[last]; Fy[i] = Fy[last];
            Pressure[i] = Pressure[last];
            Radius[i] = Radius[last]; Mass[i] = Mass[last];
            Gravity[i] = Gravity[last]; Damping[i] = Damping[last];
            Kind[i] = Kind[last];
            Category[i] = Category[last]; Mask[i] = Mask[last];
            Body[i] = Body[last]; Collider[i] = Collider[last]; Transform[i] = Transform[last];
            LocalX[i] = LocalX[last]; LocalY[i] = LocalY[last]; ParentVersion[i] = ParentVersion[last];
            moved = i;
        }
        Body[last] = null!;
        Collider[last] = null!;
        Transform[last] = null!;
        return moved;
    }

    private void Grow(int size)
    {
        Array.Resize(ref Px, size); Array.Resize(ref Py, size);
        Array.Resize(ref Vx, size); Array.Resize(ref Vy, size);
        Array.Resize(ref V0x, size); Array.Resize(ref V0y, size);
        Array.Resize(ref Fx, size); Array.Resize(ref Fy, size);
        Array.Resize(ref Pressure, size);
        Array.Resize(ref Radius, size); Array.Resize(ref Mass, size);
        Array.Resize(ref Gravity, size); Array.Resize(ref Damping, size);
        Array.Resize(ref Kind, size);
        Array.Resize(ref Category, size); Array.Resize(ref Mask, size);
        Array.Resize(ref Body, size); Array.Resize(ref Collider, size); Array.Resize(ref Transform, size);
        Array.Resize(ref LocalX, size); Array.Resize(ref LocalY, size); Array.Resize(ref ParentVersion, size);
    }

    private static void Ensure<T>(ref T[] a, int size)
    {
        if (a.Length < size) a = new T[Math.Max(size, a.Length * 2)];
    }

    private void EnsureStep()
    {
        int n = Px.Length;
        Ensure(ref order, n);
        // padded by eight, for the neighbour search's last look of eight at a time
        Ensure(ref x, n + 8); Ensure(ref y, n + 8); Ensure(ref sx, n); Ensure(ref sy, n);
        Ensure(ref vx, n); Ensure(ref vy, n);
        Ensure(ref rad, n); Ensure(ref mass, n); Ensure(ref lam, n);
        Ensure(ref kind, n); Ensure(ref cat, n); Ensure(ref msk, n);
        Ensure(ref acc, 4 * n); Ensure(ref dl, n);
        Ensure(ref cx, n); Ensure(ref cy, n);
        Ensure(ref key, n); Ensure(ref cellOf, n);
        Ensure(ref wallD, n); Ensure(ref wallNx, n); Ensure(ref wallNy, n); Ensure(ref wallMover, n);
        Ensure(ref wallPushX, n); Ensure(ref wallPushY, n);
        Ensure(ref dens, n); Ensure(ref pressed, n);
        Ensure(ref clear, n); Ensure(ref moved, n); Ensure(ref sensorNear, n); Ensure(ref edgeNear, n);
        Ensure(ref candStart, n); Ensure(ref candCount, n);
        // room for two shapes near each drop from the start (a pool along a wall has about one): the list does not grow
        // mid-pour as the liquid spreads over more of the level
        Ensure(ref cand, 2 * n);
    }

    // ---- the kernel ----------------------------------------------------------------------------------

    private void PrepareKernel(float radii)
    {
        float rmax = 0f;
        for (int i = 0; i < Count; i++) if (Radius[i] > rmax) rmax = Radius[i];
        if (rmax <= 0f) rmax = 0.05f;
        maxRadius = rmax;
        if (rmax == kernelFor && radii == kernelRadii) return;
        kernelFor = rmax;
        kernelRadii = radii;
        h = radii * rmax;
        h2 = h * h;
        // W(r) = 10 / (pi h^5) (h - r)^3 in two dimensions, for the density and, as its slope, for the pushes: it keeps
        // rising as two drops close in, so a squeezed pool pushes back the harder the more it is squeezed
        poly6 = 10f / (MathF.PI * MathF.Pow(h, 5));
        spiky = -3f * poly6;
        selfWeight = poly6 * h * h * h;
        // the density of drops packed at rest, two radii apart in a triangular lattice, seen from one of them
        float spacing = 2f * rmax;
        double rho = 0, slopes = 0;
        int reach = (int)MathF.Ceiling(h / spacing) + 1;
        for (int row = -reach * 2; row <= reach * 2; row++)
        for (int col = -reach * 2; col <= reach * 2; col++)
        {
            float px = (col + (row & 1) * 0.5f) * spacing, py = row * spacing * 0.8660254f;
            float r2 = px * px + py * py;
            if (r2 >= h2) continue;
            float r = MathF.Sqrt(r2);
            float d = h - r;
            rho += poly6 * d * d * d;
            if (r2 > 0f)
            {
                float g = spiky * (h - r) * (h - r);
                slopes += g * g;
            }
        }
        invRest = 1f / (float)rho;
        // a solid as liquid at rest behind its surface: the share of a drop's kernel that lies more than a drop's radius
        // behind the surface (where the first row of that liquid would sit), from the kernel summed in strips
        const int strips = 256;
        Span<double> strip = stackalloc double[strips + 1];
        double total = 0;
        for (int k = 0; k <= strips; k++)
        {
            double yy = h * k / (double)strips, line = 0;
            for (int m = -strips; m <= strips; m++)
            {
                double xx = h * m / (double)strips;
                double r2 = xx * xx + yy * yy;
                if (r2 < h2) { double d = h - Math.Sqrt(r2); line += poly6 * d * d * d; }
            }
            strip[k] = line * h / strips;
            total += strip[k] * (k == 0 || k == strips ? 1 : 2);
        }
        total *= h / strips * 0.5;
        wallScale = WallSamples / h;
        for (int k = 0; k <= WallSamples + 1; k++)
        {
            double dist = k / (double)wallScale + rmax; // from the drop's centre to the first row behind the surface
            double beyond = 0, at = 0;
            for (int m = 0; m <= strips; m++)
            {
                double yy = h * m / (double)strips;
                if (yy < dist) continue;
                beyond += strip[m] * h / strips;
            }
            int im = (int)Math.Min(strips, Math.Round(dist / h * strips));
            at = dist < h ? strip[im] : 0;
            // the kernel's weight over the whole plane is the density at rest (the lattice's, a little above 1 / area)
            wallRho[k] = (float)(beyond / total * rho);
            // its change as the drop comes closer (negative: nearer is denser)
            wallSlope[k] = (float)(-at / total * rho);
        }
        // softens the push where a drop has few neighbours: a small share of what a drop at rest sums to
        epsilon = (float)(slopes * invRest * invRest) * 0.1f;
    }

    // ---- the step ------------------------------------------------------------------------------------

    public void Step(float dt, Vector2 gravity, LiquidSettings settings)
    {
        Contacts.Clear();
        int n = Count;
        if (n == 0) return;
        PrepareKernel(settings.KernelRadii);
        EnsureStep();
        vectors = settings.Vectorised && Avx2.IsSupported;
        skipFar = settings.SkipsFarDrops;
        bool profile = PhysicsProfile.Enabled;
        long t = profile ? PhysicsProfile.Clock() : 0;

        Predict(dt, gravity);
        if (profile) PhysicsProfile.AddLiquid(PhysicsProfile.LiquidPhase.Predict, ref t);
        BuildGrid(dt);
        FindPairs();
        if (profile) PhysicsProfile.AddLiquid(PhysicsProfile.LiquidPhase.Neighbours, ref t);
        FindShapes();
        Sweep(dt);
        if (profile) PhysicsProfile.AddLiquid(PhysicsProfile.LiquidPhase.Shapes, ref t);
        int passes = settings.Iterations;
        // the nearest solids first (the pressure carried over pushes from them too); between the passes only what a
        // pass pushed into a solid is pushed out again, the distances to the solids followed as the drops move
        Array.Clear(pressed, 0, n);
        // (the distances to the solids are measured once, here: the last pass measures its own, and nothing in between
        // reads them again)
        Collide(dt, Pass.Measure, settings);
        WarmStart(dt);
        for (int k = 0; k < passes; k++)
        {
            Relax(profile && k == 0, k == passes - 1, dt);
            Collide(dt, k == passes - 1 ? Pass.End : Pass.Push, settings);
        }
        Collide(dt, Pass.Last, settings);
        if (profile) PhysicsProfile.AddLiquid(PhysicsProfile.LiquidPhase.Solve, ref t);
        Finish(dt, settings);
        if (profile) PhysicsProfile.AddLiquid(PhysicsProfile.LiquidPhase.Finish, ref t);
    }

    // Velocity from gravity, forces and damping; the predicted place; the box of where the drops are and go.
    private void Predict(float dt, Vector2 g)
    {
        int n = Count;
        float max2 = MaxSpeed * MaxSpeed;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            float ux = Vx[i], uy = Vy[i];
            V0x[i] = ux; V0y[i] = uy;
            float im = 1f / Mass[i];
            float gs = Gravity[i];
            ux += (g.X * gs + Fx[i] * im) * dt;
            uy += (g.Y * gs + Fy[i] * im) * dt;
            Fx[i] = 0f; Fy[i] = 0f;
            float damp = 1f / (1f + dt * Damping[i]);
            ux *= damp; uy *= damp;
            float s2 = ux * ux + uy * uy;
            if (s2 > max2)
            {
                float f = MaxSpeed / MathF.Sqrt(s2);
                ux *= f; uy *= f;
            }
            Vx[i] = ux; Vy[i] = uy;
            float px = Px[i], py = Py[i], qx = px + ux * dt, qy = py + uy * dt;
            if (px < minX) minX = px; if (px > maxX) maxX = px;
            if (qx < minX) minX = qx; if (qx > maxX) maxX = qx;
            if (py < minY) minY = py; if (py > maxY) maxY = py;
            if (qy < minY) minY = qy; if (qy > maxY) maxY = qy;
        }
        boundsMinX = minX; boundsMinY = minY; boundsMaxX = maxX; boundsMaxY = maxY;
    }

    private float boundsMinX, boundsMinY, boundsMaxX, boundsMaxY;

    // Cells of the kernel's size over the box of where the drops are and go, and the drops sorted into them by a
    // counting sort (stable: the drops of one cell keep their slot order), copied into that order. A box too large
    // to hold a cell array (a drop that fell far out of the level) hashes the cells into buckets instead.
    private void BuildGrid(float dt)
    {
        int n = Count;
        invCell = 1f / h;
        originX = boundsMinX - h;
        originY = boundsMinY - h;
        double cols = Math.Floor((boundsMaxX - originX) * invCell) + 2, rws = Math.Floor((boundsMaxY - originY) * invCell) + 2;
        dense = cols * rws <= Math.Max(4096, 8.0 * n);
        if (dense)
        {
            columns = (int)cols;
            rows = (int)rws;
            buckets = columns * rows;
        }
        else
        {
            columns = rows = int.MaxValue;
            buckets = 1;
            while (buckets < 2 * n) buckets <<= 1;
            bucketMask = buckets - 1;
        }
        Ensure(ref bucketStart, buckets + 2);
        Array.Clear(bucketStart, 0, buckets + 2);
        for (int i = 0; i < n; i++)
        {
            int ix = CellOf(Px[i] + Vx[i] * dt, originX), iy = CellOf(Py[i] + Vy[i] * dt, originY);
            int b = Bucket(ix, iy);
            cellOf[i] = b;
            bucketStart[b + 1]++;
        }
        for (int b = 0; b < buckets; b++) bucketStart[b + 1] += bucketStart[b];
        for (int i = 0; i < n; i++)
        {
            int at = bucketStart[cellOf[i]]++;
            order[at] = i;
        }
        for (int b = buckets; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
        bucketStart[0] = 0;
        bucketStart[buckets + 1] = n;
        for (int s = 0; s < n; s++)
        {
            int i = order[s];
            float px = Px[i], py = Py[i], ux = Vx[i], uy = Vy[i];
            sx[s] = px; sy[s] = py;
            vx[s] = ux; vy[s] = uy;
            float qx = px + ux * dt, qy = py + uy * dt;
            x[s] = qx; y[s] = qy;
            rad[s] = Radius[i]; mass[s] = Mass[i];
            lam[s] = Pressure[i] * PressureKept;
            kind[s] = Kind[i];
            cat[s] = Category[i]; msk[s] = Mask[i];
            if (!dense) key[s] = Key(CellOf(qx, originX), CellOf(qy, originY));
        }
    }

    private int CellOf(float v, float origin)
    {
        float c = (v - origin) * invCell;
        return c < 0f ? -1 : c > 1e9f ? 1_000_000_000 : (int)c;
    }

    private static long Key(int ix, int iy) => ((long)iy << 32) | (uint)ix;

    private int Bucket(int ix, int iy)
    {
        if (dense) return iy * columns + ix;
        uint hsh = (uint)ix * 73856093u ^ (uint)iy * 19349663u;
        return (int)(hsh & (uint)bucketMask);
    }

    private bool InGrid(int ix, int iy) => !dense || (ix >= 0 && iy >= 0 && ix < columns && iy < rows);

    // Each pair of drops closer than the kernel's reach, once: a drop looks in its own cell (at drops after it) and in
    // the four cells ahead of it (right, and the three above); the other four see it from their side.
    private void FindPairs()
    {
        pairCount = 0;
        int n = Count;
        Ensure(ref nbStart, n + 1);
        if (n * 16 > pairB.Length) GrowPairs(n * 16);
        if (dense)
        {
            var start = bucketStart;
            int cols = columns;
            for (int iy = 0; iy < rows; iy++)
            for (int ix = 0; ix < cols; ix++)
            {
                int c = iy * cols + ix;
                int a0 = start[c], a1 = start[c + 1];
                if (a0 == a1) continue;
                // the cell on the right follows this one's places directly: one run from the drop to its end
                int r1 = ix + 1 < cols ? start[c + 2] : a1;
                int u0 = 0, u1 = 0;
                if (iy + 1 < rows)
                {
                    // the three cells above are one run of places
                    int up = c + cols;
                    u0 = start[ix > 0 ? up - 1 : up];
                    u1 = start[ix + 1 < cols ? up + 2 : up + 1];
                }
                for (int i = a0; i < a1; i++)
                {
                    nbStart[i] = pairCount;
                    Near(i, i + 1, r1);
                    Near(i, u0, u1);
                }
            }
        }
        else
        {
            for (int s = 0; s < n; s++)
            {
                nbStart[s] = pairCount;
                int ix = CellOf(x[s], originX), iy = CellOf(y[s], originY);
                HashedPairs(s, ix, iy, sameCell: true);
                HashedPairs(s, ix + 1, iy, false);
                HashedPairs(s, ix - 1, iy + 1, false);
                HashedPairs(s, ix, iy + 1, false);
                HashedPairs(s, ix + 1, iy + 1, false);
            }
        }
        nbStart[n] = pairCount;
        var owner = pairA;
        for (int i = 0; i < n; i++)
            for (int k = nbStart[i], end = nbStart[i + 1]; k < end; k++) owner[k] = i;
    }

    // The drops of places b0 .. b1 near drop i, added to its list.
    private unsafe void Near(int i, int b0, int b1)
    {
        if (b0 >= b1) return;
        if (pairCount + (b1 - b0) > pairB.Length) GrowPairs(pairCount + (b1 - b0));
        float hh2 = h2;
        int count = pairCount;
        fixed (float* px = x, py = y)
        fixed (int* list = pairB)
        {
            float xi = px[i], yi = py[i];
            int j = b0;
            // eight at a time where the processor can: the same products and comparisons as one at a time, so the same
            // pairs in the same order on every machine
            if (vectors)
            {
                var vxi = Vector256.Create(xi);
                var vyi = Vector256.Create(yi);
                var vh2 = Vector256.Create(hh2);
                // the last eight may reach past the run (the places are padded by eight): those are masked off
                for (; j < b1; j += 8)
                {
                    var ex = vxi - Vector256.Load(px + j);
                    var ey = vyi - Vector256.Load(py + j);
                    uint near = Vector256.LessThan(ex * ex + ey * ey, vh2).ExtractMostSignificantBits();
                    int left = b1 - j;
                    if (left < 8) near &= (1u << left) - 1u;
                    while (near != 0)
                    {
                        list[count++] = j + BitOperations.TrailingZeroCount(near);
                        near &= near - 1;
                    }
                }
            }
            for (; j < b1; j++)
            {
                float ex = xi - px[j], ey = yi - py[j];
                if (ex * ex + ey * ey < hh2) list[count++] = j;
            }
        }
        pairCount = count;
    }

    private void HashedPairs(int i, int ix, int iy, bool sameCell)
    {
        int b = Bucket(ix, iy);
        long k = Key(ix, iy);
        int end = bucketStart[b + 1];
        float xi = x[i], yi = y[i];
        for (int j = bucketStart[b]; j < end; j++)
        {
            if (key[j] != k || (sameCell && j <= i)) continue;
            float ex = xi - x[j], ey = yi - y[j];
            if (ex * ex + ey * ey < h2)
            {
                if (pairCount == pairB.Length) GrowPairs(pairCount + 1);
                pairB[pairCount++] = j;
            }
        }
    }

    private void GrowPairs(int atLeast)
    {
        int size = Math.Max(atLeast, pairB.Length * 2);
        Array.Resize(ref pairB, size);
        Array.Resize(ref pairGx, size);
        Array.Resize(ref pairW, size);
        Array.Resize(ref pairR, size);
        Array.Resize(ref pairU2, size);
        Array.Resize(ref pairT, size);
        Array.Resize(ref pairQ, 4 * size);
        Array.Resize(ref pairA, size);
        Array.Resize(ref pairGy, size);
    }

    // Shapes near each drop: every shape is entered in the cells its box (grown by what a drop can move in the passes)
    // covers; a drop takes the shapes of the cells its move of this step crosses.
    private void FindShapes()
    {
        int n = Count;
        int shapes = Shapes.Count;
        candTotal = 0;
        if (shapes == 0)
        {
            Array.Clear(candCount, 0, n);
            return;
        }
        Ensure(ref shapeStamp, shapes);
        // what a drop can move in the passes, and the reach at which a solid counts in its density
        float grow = h + maxRadius;
        float cell = h;
        int entries = 0;
        float gridMaxX = dense ? originX + columns * cell : float.MaxValue, gridMaxY = dense ? originY + rows * cell : float.MaxValue;
        float boxMinX = boundsMinX - grow, boxMaxX = boundsMaxX + grow, boxMinY = boundsMinY - grow, boxMaxY = boundsMaxY + grow;
        for (int s = 0; s < shapes; s++)
        {
            ref var shape = ref Shapes.Shapes[s];
            // clipped to where the drops are: a shape far larger than the pool (a floor under a hashed grid) stays cheap
            float lx = MathF.Max(MathF.Max(shape.MinX - grow, originX), boxMinX), hx = MathF.Min(MathF.Min(shape.MaxX + grow, gridMaxX), boxMaxX);
            float ly = MathF.Max(MathF.Max(shape.MinY - grow, originY), boxMinY), hy = MathF.Min(MathF.Min(shape.MaxY + grow, gridMaxY), boxMaxY);
            if (lx > hx || ly > hy) continue;
            int x0 = CellOf(lx, originX), x1 = CellOf(hx, originX), y0 = CellOf(ly, originY), y1 = CellOf(hy, originY);
            for (int iy = y0; iy <= y1; iy++)
            for (int ix = x0; ix <= x1; ix++)
            {
                if (!InGrid(ix, iy)) continue;
                if (entries == scratchShape.Length)
                {
                    Array.Resize(ref scratchShape, entries * 2);
                    Array.Resize(ref scratchShapeKey, entries * 2);
                }
                scratchShape[entries] = s;
                scratchShapeKey[entries] = Key(ix, iy);
                entries++;
            }
        }
        Ensure(ref shapeBucketStart, buckets + 1);
        Array.Clear(shapeBucketStart, 0, buckets + 1);
        Ensure(ref shapeEntry, entries);
        Ensure(ref shapeEntryKey, entries);
        for (int e = 0; e < entries; e++)
        {
            long k = scratchShapeKey[e];
            shapeBucketStart[Bucket((int)(uint)k, (int)(k >> 32)) + 1]++;
        }
        for (int b = 0; b < buckets; b++) shapeBucketStart[b + 1] += shapeBucketStart[b];
        for (int e = 0; e < entries; e++)
        {
            long k = scratchShapeKey[e];
            int at = shapeBucketStart[Bucket((int)(uint)k, (int)(k >> 32))]++;
            shapeEntry[at] = scratchShape[e];
            shapeEntryKey[at] = k;
        }
        for (int b = buckets; b > 0; b--) shapeBucketStart[b] = shapeBucketStart[b - 1];
        shapeBucketStart[0] = 0;

        for (int i = 0; i < n; i++)
        {
            candStart[i] = candTotal;
            sensorNear[i] = false;
            edgeNear[i] = false;
            int x0 = CellOf(MathF.Min(sx[i], x[i]), originX), x1 = CellOf(MathF.Max(sx[i], x[i]), originX);
            int y0 = CellOf(MathF.Min(sy[i], y[i]), originY), y1 = CellOf(MathF.Max(sy[i], y[i]), originY);
            stamp++;
            for (int iy = y0; iy <= y1; iy++)
            for (int ix = x0; ix <= x1; ix++)
            {
                if (!InGrid(ix, iy)) continue;
                int b = Bucket(ix, iy);
                long k = Key(ix, iy);
                int end = shapeBucketStart[b + 1];
                for (int e = shapeBucketStart[b]; e < end; e++)
                {
                    if (shapeEntryKey[e] != k) continue;
                    int s = shapeEntry[e];
                    if (shapeStamp[s] == stamp) continue;
                    shapeStamp[s] = stamp;
                    ref var shape = ref Shapes.Shapes[s];
                    // a shape the drop's layer does not meet is not there for it
                    if ((shape.Category & msk[i]) == 0 || (cat[i] & shape.Mask) == 0) continue;
                    if (candTotal == cand.Length) Array.Resize(ref cand, candTotal * 2);
                    cand[candTotal++] = s;
                    sensorNear[i] |= shape.Sensor;
                    edgeNear[i] |= shape.Kind == LiquidShapes.Kind.Edge && !shape.Sensor;
                }
            }
            candCount[i] = candTotal - candStart[i];
        }
    }

    // A drop fast enough to pass through a thin shape between two steps stops where it first touches it, sliding on
    // along it by what is left of its move (swept once more, in case the slide runs into another shape).
    private void Sweep(float dt)
    {
        int n = Count;
        var geo = Shapes;
        for (int i = 0; i < n; i++)
        {
            int cc = candCount[i];
            if (cc == 0) continue;
            float r = rad[i];
            float mx = x[i] - sx[i], my = y[i] - sy[i];
            if (mx * mx + my * my < 0.25f * r * r) continue;
            int first = candStart[i];
            float fromX = sx[i], fromY = sy[i];
            for (int pass = 0; pass < 2; pass++)
            {
                float best = 1f, bnx = 0f, bny = 0f, ax = 0f, ay = 0f;
                bool hit = false;
                for (int c = 0; c < cc; c++)
                {
                    ref var s = ref geo.Shapes[cand[first + c]];
                    if (s.Sensor) continue;
                    // against the shape where it is at the end of the step: the drop's start where it was from the shape
                    // when the step began (as far from a pin moving at it as it was then)
                    float startX = fromX, startY = fromY;
                    if (pass == 0) { startX += s.Vx * dt; startY += s.Vy * dt; }
                    // the drop's core, half its radius: one resting on the shape (just inside its full radius) is still
                    // outside it, so a fast move from there is caught too; the nearest-point passes push out the rest
                    if (geo.Sweep(in s, startX, startY, x[i] - startX, y[i] - startY, 0.5f * r, out float time, out float nx, out float ny) && time < best)
                    {
                        best = time; bnx = nx; bny = ny; ax = startX; ay = startY;
                        hit = true;
                    }
                }
                if (!hit) break;
                float hx = ax + (x[i] - ax) * best + bnx * 1e-4f, hy = ay + (y[i] - ay) * best + bny * 1e-4f;
                float rx = (x[i] - ax) * (1f - best), ry = (y[i] - ay) * (1f - best);
                float into = rx * bnx + ry * bny;
                if (into < 0f) { rx -= into * bnx; ry -= into * bny; }
                x[i] = hx + rx;
                y[i] = hy + ry;
                if (rx * rx + ry * ry < 0.01f * r * r) break;
                fromX = hx; fromY = hy;
            }
        }
    }

    // The pressure each drop carried out of the last step pushes it apart from its neighbours (and its wall) before the
    // passes begin: a deep pool then holds itself up from step to step, instead of each step squeezing down under
    // gravity and the passes working it back up from the floor a neighbour at a time.
    private unsafe void WarmStart(float dt)
    {
        int n = Count;
        bool any = false;
        for (int i = 0; i < n; i++) any |= lam[i] != 0f;
        if (!any) return;
        Array.Clear(cx, 0, n);
        Array.Clear(cy, 0, n);
        WarmPairs();
        fixed (float* pcx = cx, pcy = cy, pux = pairGx, puy = pairGy)
        fixed (int* start = nbStart, list = pairB)
        {
            for (int i = 0; i < n; i++)
            {
                float sx0 = 0f, sy0 = 0f;
                int end = start[i + 1];
                for (int k = start[i]; k < end; k++)
                {
                    // a pair with no pressure or out of reach pushes by zeros, which change no sum
                    int j = list[k];
                    float ux = pux[k], uy = puy[k];
                    sx0 += ux; sy0 += uy;
                    pcx[j] -= ux; pcy[j] -= uy;
                }
                pcx[i] += sx0; pcy[i] += sy0;
            }
        }
        PushOffWallsAndApply(lam, dt);
    }

    // Each pair's push by the pressures its two drops carried in, over the pair list in one run (into pairGx / pairGy,
    // which the finish fills only later): eight pairs at a time where the processor gathers, each lane the same
    // operations in the same order as one at a time, so the same bits everywhere. No pressure, out of reach or two
    // drops on one spot: zeros.
    private unsafe void WarmPairs()
    {
        int m = pairCount;
        float hh = h, hh2 = h2, f0 = spiky * invRest;
        fixed (float* px = x, py = y, pl = lam, pux = pairGx, puy = pairGy)
        fixed (int* pa = pairA, pb = pairB)
        {
            int k = 0;
            if (vectors)
            {
                var vhh = Vector256.Create(hh);
                var vh2 = Vector256.Create(hh2);
                var vf0 = Vector256.Create(f0);
                var tiny = Vector256.Create(1e-12f);
                var one = Vector256.Create(1f);
                var zero = Vector256<float>.Zero;
                for (; k + 8 <= m; k += 8)
                {
                    var ia = Avx.LoadVector256(pa + k);
                    var ib = Avx.LoadVector256(pb + k);
                    var l = Avx2.GatherVector256(pl, ia, 4) + Avx2.GatherVector256(pl, ib, 4);
                    var ex = Avx2.GatherVector256(px, ia, 4) - Avx2.GatherVector256(px, ib, 4);
                    var ey = Avx2.GatherVector256(py, ia, 4) - Avx2.GatherVector256(py, ib, 4);
                    var r2 = ex * ex + ey * ey;
                    var none = Vector256.Equals(l, zero) | Vector256.GreaterThanOrEqual(r2, vh2) | Vector256.LessThan(r2, tiny);
                    var inv = one / Vector256.Sqrt(r2);
                    var d = vhh - r2 * inv;
                    var f = l * vf0 * d * d * inv;
                    Vector256.ConditionalSelect(none, zero, f * ex).Store(pux + k);
                    Vector256.ConditionalSelect(none, zero, f * ey).Store(puy + k);
                }
            }
            for (; k < m; k++)
            {
                pux[k] = 0f; puy[k] = 0f;
                int i = pa[k], j = pb[k];
                float l = pl[i] + pl[j];
                if (l == 0f) continue;
                float ex = px[i] - px[j], ey = py[i] - py[j];
                float r2 = ex * ex + ey * ey;
                if (r2 >= hh2 || r2 < 1e-12f) continue;
                float inv = InverseSqrt(r2);
                float d = hh - r2 * inv;
                float f = l * f0 * d * d * inv;
                pux[k] = f * ex; puy[k] = f * ey;
            }
        }
    }

    /// <summary>The corrections so far plus each drop's push off the walls near it by its multiplier
    /// <paramref name="lambdas"/>, handed on to the dynamic walls, then applied.</summary>
    private void PushOffWallsAndApply(float[] lambdas, float dt)
    {
        int n = Count;
        for (int i = 0; i < n; i++)
        {
            wallPushX[i] = 0f; wallPushY[i] = 0f;
            if (lambdas[i] == 0f || !(wallD[i] < h)) continue;
            float push = lambdas[i] * invRest * WallSlopeAt(wallD[i]);
            wallPushX[i] = push * wallNx[i];
            wallPushY[i] = push * wallNy[i];
            cx[i] += wallPushX[i];
            cy[i] += wallPushY[i];
        }
        PushMovers(dt);
        Apply();
    }

    /// <summary>1 / √<paramref name="r2"/>, from the correctly rounded root: the processor's own estimate of it differs
    /// in its last bits between makers, and a pour must step to the same bits on every machine.</summary>
    private static float InverseSqrt(float r2) => 1f / MathF.Sqrt(r2);

    private float WallRhoAt(float d)
    {
        float u = d * wallScale;
        if (u <= 0f) return wallRho[0];
        if (u >= WallSamples) return 0f;
        int k = (int)u;
        float f = u - k;
        return wallRho[k] + (wallRho[k + 1] - wallRho[k]) * f;
    }

    private float WallSlopeAt(float d)
    {
        float u = d * wallScale;
        if (u <= 0f) return wallSlope[0];
        if (u >= WallSamples) return 0f;
        int k = (int)u;
        float f = u - k;
        return wallSlope[k] + (wallSlope[k + 1] - wallSlope[k]) * f;
    }

    // The pressure a drop's wall pushes it with pushes a dynamic wall back the other way, by the drop's momentum.
    private void PushMovers(float dt)
    {
        if (Shapes.MoverCount == 0) return;
        var movers = Shapes.Movers;
        int n = Count;
        for (int i = 0; i < n; i++)
        {
            int mi = wallMover[i];
            if (mi < 0 || !(wallD[i] < h)) continue;
            float wx = wallPushX[i], wy = wallPushY[i];
            if (wx == 0f && wy == 0f) continue;
            ref var m = ref movers[mi];
            float jx = -wx * mass[i] / dt, jy = -wy * mass[i] / dt;
            m.Jx += jx; m.Jy += jy;
            m.Dx += jx * dt * m.InvMass; m.Dy += jy * dt * m.InvMass;
            float cpx = x[i] - wallNx[i] * wallD[i], cpy = y[i] - wallNy[i] * wallD[i];
            m.Torque += (cpx - m.Cx) * jy - (cpy - m.Cy) * jx;
        }
    }

    // Every pair's kernel weight, distance and push (the kernel's slope along the pair) at the drops' places now, over the
    // pair list in one run: eight pairs at a time where the processor gathers, each lane the same operations in the same
    // order as the one-at-a-time loop (square roots and quotients are correctly rounded), so every machine gets the
    // same bits. A pair out of reach gets zeros; two drops on one spot weigh the kernel's peak and push nothing.
    private unsafe void PairKernel(bool keep)
    {
        int m = pairCount;
        float hh = h, hh2 = h2, p6 = poly6, sp = spiky, w0 = p6 * hh * hh * hh;
        fixed (float* px = x, py = y, pw = pairW, pr = pairR, pq = pairQ)
        fixed (int* pa = pairA, pb = pairB)
        {
            int k = 0;
            if (vectors)
            {
                var vhh = Vector256.Create(hh);
                var vh2 = Vector256.Create(hh2);
                var vp6 = Vector256.Create(p6);
                var vsp = Vector256.Create(sp);
                var vw0 = Vector256.Create(w0);
                var tiny = Vector256.Create(1e-12f);
                var one = Vector256.Create(1f);
                for (; k + 8 <= m; k += 8)
                {
                    var ia = Avx.LoadVector256(pa + k);
                    var ib = Avx.LoadVector256(pb + k);
                    var ex = Avx2.GatherVector256(px, ia, 4) - Avx2.GatherVector256(px, ib, 4);
                    var ey = Avx2.GatherVector256(py, ia, 4) - Avx2.GatherVector256(py, ib, 4);
                    var r2 = ex * ex + ey * ey;
                    var far = Vector256.GreaterThanOrEqual(r2, vh2);
                    var same = Vector256.LessThan(r2, tiny);
                    var none = far | same;
                    var inv = one / Vector256.Sqrt(r2);
                    var r = r2 * inv;
                    var d = vhh - r;
                    var w = vp6 * d * d * d;
                    var f = vsp * d * d * inv;
                    var ux = f * ex;
                    var uy = f * ey;
                    var u2 = ux * ux + uy * uy;
                    w = Vector256.ConditionalSelect(far, Vector256<float>.Zero, Vector256.ConditionalSelect(same, vw0, w));
                    ux = Vector256.ConditionalSelect(none, Vector256<float>.Zero, ux);
                    uy = Vector256.ConditionalSelect(none, Vector256<float>.Zero, uy);
                    u2 = Vector256.ConditionalSelect(none, Vector256<float>.Zero, u2);
                    if (keep)
                    {
                        w.Store(pw + k);
                        Vector256.ConditionalSelect(none, Vector256<float>.Zero, r).Store(pr + k);
                    }
                    // the eight pairs' fours side by side: unpack and shuffle within halves, then swap the halves
                    var t0 = Avx.UnpackLow(w, ux);
                    var t1 = Avx.UnpackHigh(w, ux);
                    var t2 = Avx.UnpackLow(uy, u2);
                    var t3 = Avx.UnpackHigh(uy, u2);
                    var q0 = Avx.Shuffle(t0, t2, 0x44);
                    var q1 = Avx.Shuffle(t0, t2, 0xEE);
                    var q2 = Avx.Shuffle(t1, t3, 0x44);
                    var q3 = Avx.Shuffle(t1, t3, 0xEE);
                    float* o = pq + 4 * k;
                    Avx.Permute2x128(q0, q1, 0x20).Store(o);
                    Avx.Permute2x128(q2, q3, 0x20).Store(o + 8);
                    Avx.Permute2x128(q0, q1, 0x31).Store(o + 16);
                    Avx.Permute2x128(q2, q3, 0x31).Store(o + 24);
                }
            }
            for (; k < m; k++)
            {
                int i = pa[k], j = pb[k];
                float ex = px[i] - px[j], ey = py[i] - py[j];
                float r2 = ex * ex + ey * ey;
                if (r2 >= hh2 || r2 < 1e-12f)
                {
                    float w1 = r2 >= hh2 ? 0f : w0;
                    if (keep) { pw[k] = w1; pr[k] = 0f; }
                    pq[4 * k] = w1; pq[4 * k + 1] = 0f; pq[4 * k + 2] = 0f; pq[4 * k + 3] = 0f;
                    continue;
                }
                float inv = InverseSqrt(r2);
                float r = r2 * inv;
                float d = hh - r;
                float w = p6 * d * d * d;
                if (keep) { pw[k] = w; pr[k] = r; }
                float f = sp * d * d * inv;
                float ux = f * ex, uy = f * ey;
                pq[4 * k] = w; pq[4 * k + 1] = ux; pq[4 * k + 2] = uy; pq[4 * k + 3] = ux * ux + uy * uy;
            }
        }
    }

    // One density pass: each drop's density from its pairs; the change of its pressure that brings it back to rest
    // (pressure only ever pushes: a drop with room around it lets its pressure go, but is never pulled in); each pair
    // moved apart by the change of both their pressures. The last pass keeps its kernel weights for the viscosity.
    private unsafe void Relax(bool measure, bool last, float dt)
    {
        int n = Count;
        Array.Clear(acc, 0, 4 * n);
        float hh = h;
        PairKernel(last);
        fixed (float* pa = acc, pq = pairQ)
        fixed (int* start = nbStart, list = pairB)
        {
            // to the neighbour: its density and squared slopes up, its slope down by the pair's push (times one, exactly)
            var flip = Vector128.Create(1f, -1f, -1f, 1f);
            for (int i = 0; i < n; i++)
            {
                var own = Vector128<float>.Zero;
                int end = start[i + 1];
                for (int k = start[i]; k < end; k++)
                {
                    // a pair out of reach weighs and pushes nothing: adding its zeros changes no sum
                    var v = Vector128.Load(pq + 4 * k);
                    own += v;
                    float* q = pa + 4 * list[k];
                    (Vector128.Load(q) + v * flip).Store(q);
                }
                float* p = pa + 4 * i;
                (Vector128.Load(p) + own).Store(p);
            }
        }
        float self = selfWeight, ir = invRest, ir2 = ir * ir, eps = epsilon;
        // the solid beside a drop: its share of the density, and the drop's slope towards it
        for (int i = 0; i < n; i++)
        {
            float d = wallD[i];
            if (!(d < hh)) continue;
            acc[4 * i] += WallRhoAt(d);
            float slope = WallSlopeAt(d);
            acc[4 * i + 1] += slope * wallNx[i];
            acc[4 * i + 2] += slope * wallNy[i];
        }
        if (measure)
        {
            float peak = 0f, mean = 0f;
            for (int i = 0; i < n; i++)
            {
                float rho = (acc[4 * i] + self) * ir;
                mean += rho;
                if (rho > peak) peak = rho;
            }
            PhysicsProfile.AddLiquidLoad(pairCount, peak, mean / n);
        }
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            float c = (acc[4 * i] + self) * ir - 1f;
            if (last) dens[i] = c + 1f;
            float gxi = acc[4 * i + 1], gyi = acc[4 * i + 2];
            float grad = (gxi * gxi + gyi * gyi + acc[4 * i + 3]) * ir2;
            float now = lam[i] - c / (grad + eps);
            if (now > 0f) now = 0f;
            float change = now - lam[i];
            dl[i] = change;
            lam[i] = now;
            any |= change != 0f;
        }
        if (!any) return;
        Array.Clear(cx, 0, n);
        Array.Clear(cy, 0, n);
        fixed (float* pdl = dl, pcx = cx, pcy = cy, pq = pairQ)
        fixed (int* start = nbStart, list = pairB)
        {
            for (int i = 0; i < n; i++)
            {
                float di = pdl[i], cxi = 0f, cyi = 0f;
                int end = start[i + 1];
                for (int k = start[i]; k < end; k++)
                {
                    // no test for a pair with no change: adding its zeros changes no sum, and a guess the processor
                    // often gets wrong costs more than the products
                    int j = list[k];
                    float l = (di + pdl[j]) * ir;
                    float ux = l * pq[4 * k + 1], uy = l * pq[4 * k + 2];
                    cxi += ux; cyi += uy;
                    pcx[j] -= ux; pcy[j] -= uy;
                }
                pcx[i] += cxi; pcy[i] += cyi;
            }
        }
        PushOffWallsAndApply(dl, dt);
    }

    // viscosity's sums and cohesion's pulls over the neighbours, in the last step's finish
    private float[] shx = new float[64], shy = new float[64], shw = new float[64], pux = new float[64], puy = new float[64];
    private readonly float[] cohesion = new float[4], viscosity = new float[4], settling = new float[4];

    private void Apply()
    {
        int n = Count;
        for (int i = 0; i < n; i++)
        {
            float ux = cx[i], uy = cy[i];
            float c2 = ux * ux + uy * uy;
            if (c2 == 0f) continue;
            // no pass moves a drop by more than its radius: the nearest-point pass that follows can still tell which
            // side of a thin wall it belongs on
            float limit = rad[i];
            if (c2 > limit * limit)
            {
                float f = limit / MathF.Sqrt(c2);
                ux *= f; uy *= f;
            }
            x[i] += ux;
            y[i] += uy;
            moved[i] += MathF.Abs(ux) + MathF.Abs(uy);
            // the nearest solid, followed: moving away from it along its normal is moving that much farther off
            float d = wallD[i];
            if (d < h) wallD[i] = MathF.Max(d + ux * wallNx[i] + uy * wallNy[i], 0f);
        }
    }

    private float[] cohOf = new float[64];

    // Each pair's share of the viscosity (its weight times the neighbour's sliding past) and of the cohesion (the pull
    // along it), over the pair list in one run, eight pairs at a time where the processor gathers: each lane the same
    // operations in the same order as one at a time, so the same bits everywhere. A pair out of the last pass's reach
    // (weight 0) has no share; the weights of the last density pass serve, the drops having moved only by its corrections.
    private unsafe void FinishPairs(float hh, float rest, float norm)
    {
        int m = pairCount;
        fixed (float* px = x, py = y, pvx = vx, pvy = vy, pw = pairW, pr = pairR, coh = cohOf)
        fixed (float* va = pairGx, vb = pairGy, ca = pairU2, cb = pairT)
        fixed (int* pa = pairA, pb = pairB)
        {
            int k = 0;
            if (vectors)
            {
                var vhh = Vector256.Create(hh);
                var vrest = Vector256.Create(rest);
                var vnorm = Vector256.Create(norm);
                var tiny = Vector256.Create(1e-12f);
                var zero = Vector256<float>.Zero;
                for (; k + 8 <= m; k += 8)
                {
                    var ia = Avx.LoadVector256(pa + k);
                    var ib = Avx.LoadVector256(pb + k);
                    var ex = Avx2.GatherVector256(px, ib, 4) - Avx2.GatherVector256(px, ia, 4);
                    var ey = Avx2.GatherVector256(py, ib, 4) - Avx2.GatherVector256(py, ia, 4);
                    var ux = Avx2.GatherVector256(pvx, ib, 4) - Avx2.GatherVector256(pvx, ia, 4);
                    var uy = Avx2.GatherVector256(pvy, ib, 4) - Avx2.GatherVector256(pvy, ia, 4);
                    var e2 = ex * ex + ey * ey;
                    var along = (ux * ex + uy * ey) / e2;
                    var apart = Vector256.GreaterThan(e2, tiny);
                    ux = Vector256.ConditionalSelect(apart, ux - along * ex, ux);
                    uy = Vector256.ConditionalSelect(apart, uy - along * ey, uy);
                    var w = Vector256.Load(pw + k);
                    var live = ~Vector256.Equals(w, zero);
                    Vector256.ConditionalSelect(live, w * ux, zero).Store(va + k);
                    Vector256.ConditionalSelect(live, w * uy, zero).Store(vb + k);
                    var r = Vector256.Load(pr + k);
                    var pull = vnorm * (vhh - r) * (r - vrest) * (Avx2.GatherVector256(coh, ia, 4) + Avx2.GatherVector256(coh, ib, 4)) / r;
                    var pulled = live & Vector256.GreaterThan(r, vrest);
                    Vector256.ConditionalSelect(pulled, pull * ex, zero).Store(ca + k);
                    Vector256.ConditionalSelect(pulled, pull * ey, zero).Store(cb + k);
                }
            }
            for (; k < m; k++)
            {
                va[k] = 0f; vb[k] = 0f; ca[k] = 0f; cb[k] = 0f;
                float w = pw[k];
                if (w == 0f) continue;
                int i = pa[k], j = pb[k];
                float ex = px[j] - px[i], ey = py[j] - py[i];
                float ux = pvx[j] - pvx[i], uy = pvy[j] - pvy[i];
                float e2 = ex * ex + ey * ey;
                if (e2 > 1e-12f)
                {
                    float along = (ux * ex + uy * ey) / e2;
                    ux -= along * ex;
                    uy -= along * ey;
                }
                va[k] = w * ux; vb[k] = w * uy;
                float r = pr[k];
                if (r > rest)
                {
                    float pull = norm * (hh - r) * (r - rest) * (coh[i] + coh[j]) / r;
                    ca[k] = pull * ex; cb[k] = pull * ey;
                }
            }
        }
    }

    // Push: out of the solids the passes pushed drops into, looking as far as the drop's radius. End: the same after the
    // last density pass, looking as far as a measuring pass does (a drop that crossed a bare edge goes back to its side
    // from anywhere within that reach, and a drop a rounding short of its radius from a solid is pushed by that rounding),
    // without measuring. Measure: also the nearest solid within the kernel's reach. Last: also friction and touches.
    private enum Pass { Push, End, Measure, Last }

    // Drops out of the solid shapes near them; measuring, also the nearest solid within the kernel's reach; on the last
    // pass also wall friction, and every touch recorded.
    private void Collide(float dt, Pass pass, LiquidSettings settings)
    {
        bool last = pass == Pass.Last, measure = pass == Pass.Measure || last;
        int n = Count;
        var geo = Shapes;
        var movers = geo.Movers;
        for (int i = 0; i < n; i++)
        {
            int cc = candCount[i];
            float r = rad[i];
            float skin = last ? MathF.Max(0.1f * r, 0.002f) : 0f;
            // out of every solid's reach since it was measured at the start of the step (with a margin for the rounding
            // of the distances): no shape would push it or touch it, and the distances the last pass takes are not read
            // again before the next step measures them anew. A drop near a bare edge is always looked at in the passes
            // that look farther than its radius, and one near a sensor in the last pass.
            bool far = skipFar && (pass == Pass.Push || !edgeNear[i] && (pass == Pass.End || last && !sensorNear[i]))
                && clear[i] - moved[i] > (r + skin) * 1.001f + 1e-6f;
            if (measure)
            {
                wallD[i] = float.PositiveInfinity;
                clear[i] = float.PositiveInfinity;
                moved[i] = 0f;
            }
            if (cc == 0 || far) continue;
            int first = candStart[i];
            float lower = float.PositiveInfinity;
            bool near = false;
            // near enough to count in the drop's density: within the kernel's reach of the row behind the surface
            float reach = measure || pass == Pass.End ? MathF.Max(r + skin, h - maxRadius) : r;
            float bestWall = float.PositiveInfinity, bnx = 0f, bny = 0f;
            int bestMover = -1;
            for (int c = 0; c < cc; c++)
            {
                int si = cand[first + c];
                ref var s = ref geo.Shapes[si];
                if (s.Sensor && !last) continue;
                float ox = 0f, oy = 0f;
                if (s.Mover >= 0) { ox = movers[s.Mover].Dx; oy = movers[s.Mover].Dy; }
                float px = x[i] - ox, py = y[i] - oy;
                // a dynamic wall moves as the drops push it: no bound holds for it
                if (s.Mover >= 0 && !s.Sensor) near = true;
                if (!geo.Nearest(in s, px, py, s.Sensor ? r : reach, sx[i] - ox + s.Vx * dt, sy[i] - oy + s.Vy * dt, out float dist, out float nx, out float ny))
                {
                    if (!s.Sensor && reach < lower) lower = reach;
                    continue;
                }
                if (!s.Sensor && dist < lower) lower = dist;
                if (!s.Sensor && MathF.Max(dist, r) < bestWall)
                {
                    bestWall = MathF.Max(dist, r);
                    bnx = nx; bny = ny;
                    bestMover = s.Mover;
                }
                if (dist > r + skin) continue;
                if (s.Sensor)
                {
                    if (dist < r) Record(i, si, px - nx * (dist + s.Radius) + ox, py - ny * (dist + s.Radius) + oy, nx, ny, 0f);
                    continue;
                }
                float pen = r - dist;
                float impulse = 0f;
                if (pen > 0f)
                {
                    near = true;
                    pressed[i] += pen;
                    moved[i] += pen;
                    if (s.Mover >= 0)
                    {
                        ref var m = ref movers[s.Mover];
                        float wd = 1f / mass[i], wb = m.InvMass;
                        float share = wd / (wd + wb);
                        x[i] += nx * pen * share;
                        y[i] += ny * pen * share;
                        float bx = -nx * pen * (1f - share), by = -ny * pen * (1f - share);
                        m.Dx += bx; m.Dy += by;
                        float jx = bx * m.Mass / dt, jy = by * m.Mass / dt;
                        m.Jx += jx; m.Jy += jy;
                        float cpx = px - nx * dist, cpy = py - ny * dist;
                        m.Torque += (cpx - m.Cx) * jy - (cpy - m.Cy) * jx;
                        impulse = pen * share * mass[i] / dt;
                    }
                    else
                    {
                        x[i] += nx * pen;
                        y[i] += ny * pen;
                        impulse = pen * mass[i] / dt;
                    }
                }
                if (!last) continue;
                // friction: some of the drop's sliding along the shape, against the shape's own motion, is lost, but no
                // more than how hard it was pressed into it in this step allows: a pin pulled out from under a pool does
                // not fling the liquid along with it
                float fr = settings[(Liquid2D)kind[i]].WallFriction;
                if (fr > 0f && pressed[i] > 0f)
                {
                    float rx = x[i] - sx[i] - s.Vx * dt, ry = y[i] - sy[i] - s.Vy * dt;
                    float along = rx * -ny + ry * nx;
                    float slip = fr * along;
                    float bound = 2f * pressed[i];
                    if (slip > bound) slip = bound; else if (slip < -bound) slip = -bound;
                    x[i] -= slip * -ny;
                    y[i] -= slip * nx;
                }
                Record(i, si, px - nx * dist + ox, py - ny * dist + oy, nx, ny, impulse);
            }
            if (!measure)
            {
                // pushed out: the nearest solid is where it was measured, or this one if it is nearer now
                if (bestWall < wallD[i]) { wallD[i] = bestWall; wallNx[i] = bnx; wallNy[i] = bny; wallMover[i] = bestMover; }
                continue;
            }
            wallD[i] = bestWall;
            wallNx[i] = bnx;
            wallNy[i] = bny;
            wallMover[i] = bestMover;
            clear[i] = near ? float.NegativeInfinity : lower;
        }
    }

    private void Record(int place, int shape, float px, float py, float nx, float ny, float impulse)
    {
        ref var s = ref Shapes.Shapes[shape];
        var wanted = s.Sensor ? ContactHook.Trigger : ContactHook.Collision;
        int slot = order[place];
        if (((s.Hooks | ContactHooks.Of(Collider[slot])) & wanted) == 0) return;
        Contacts.Add(new Contact { Drop = slot, Shape = shape, X = px, Y = py, Nx = nx, Ny = ny, Impulse = impulse });
    }

    // Velocities from the moves, then viscosity (the neighbours' sliding past each other evened out; their coming
    // together or apart is the pressure's doing, and taking it away would let a pool sink into itself) and cohesion
    // between neighbours, and the drops moved.
    private unsafe void Finish(float dt, LiquidSettings settings)
    {
        int n = Count;
        float inv = 1f / dt;
        for (int i = 0; i < n; i++)
        {
            vx[i] = (x[i] - sx[i]) * inv;
            vy[i] = (y[i] - sy[i]) * inv;
        }
        for (int k = 0; k < 4; k++)
        {
            var p = settings[(Liquid2D)k];
            viscosity[k] = Math.Clamp(p.Viscosity, 0f, 1f);
            cohesion[k] = Math.Max(0f, p.Cohesion);
            settling[k] = Math.Max(0f, p.Settling) * dt;
        }
        Ensure(ref shx, n); Ensure(ref shy, n); Ensure(ref shw, n); Ensure(ref pux, n); Ensure(ref puy, n);
        Array.Clear(shx, 0, n); Array.Clear(shy, 0, n); Array.Clear(shw, 0, n);
        Array.Clear(pux, 0, n); Array.Clear(puy, 0, n);
        float hh = h;
        // cohesion is strongest halfway between drops at rest and the kernel's reach, none closer or farther
        float rest = 2f * maxRadius, span = hh - rest, norm = span > 0f ? 2f / (span * span) * dt : 0f;
        Ensure(ref cohOf, n);
        for (int i = 0; i < n; i++) cohOf[i] = cohesion[kind[i]];
        FinishPairs(hh, rest, norm);
        fixed (float* pw = pairW, va = pairGx, vb = pairGy, ca = pairU2, cb = pairT)
        fixed (float* qsx = shx, qsy = shy, qsw = shw, qux = pux, quy = puy)
        fixed (int* start = nbStart, list = pairB)
        {
            for (int i = 0; i < n; i++)
            {
                float shxi = 0f, shyi = 0f, shwi = 0f, puxi = 0f, puyi = 0f;
                int end = start[i + 1];
                for (int k = start[i]; k < end; k++)
                {
                    int j = list[k];
                    float w = pw[k], a = va[k], b = vb[k], c = ca[k], d = cb[k];
                    shxi += a; shyi += b; shwi += w;
                    qsx[j] -= a; qsy[j] -= b; qsw[j] += w;
                    puxi += c; puyi += d;
                    qux[j] -= c; quy[j] -= d;
                }
                qsx[i] += shxi; qsy[i] += shyi; qsw[i] += shwi; qux[i] += puxi; quy[i] += puyi;
            }
        }
        float self = selfWeight;
        float max2 = MaxSpeed * MaxSpeed;
        var ord = order;
        for (int s = 0; s < n; s++)
        {
            int k = kind[s];
            float ux = vx[s] + pux[s], uy = vy[s] + puy[s];
            float c = viscosity[k];
            if (c > 0f && shw[s] > 0f)
            {
                float f = c / (shw[s] + self);
                ux += shx[s] * f;
                uy += shy[s] * f;
            }
            // inside a body of liquid (as dense as at rest) the motion settles; alone in the air, or a few drops
            // falling together, it does not
            float inside = Math.Clamp((dens[s] - 0.9f) * 10f, 0f, 1f);
            float calm = 1f / (1f + settling[k] * inside);
            ux *= calm; uy *= calm;
            float s2 = ux * ux + uy * uy;
            if (s2 > max2)
            {
                float f = MaxSpeed / MathF.Sqrt(s2);
                ux *= f; uy *= f;
            }
            int i = ord[s];
            Vx[i] = ux; Vy[i] = uy;
            Px[i] = x[s]; Py[i] = y[s];
            Pressure[i] = lam[s];
        }
    }
}
