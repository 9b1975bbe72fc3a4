// Grows blades from grass points and appends them to the draw buffer. The kernel files set the blade and
// segment counts of their family and call GrowBlades. Each invocation reserves the room of all its points at once:
// reserving once per work group needs barriers, which cost a software rasterizer more than the adds.

#include "GrassLayout.glsl"

#ifdef SOFTWARE_RASTERIZER
// A software rasterizer runs a work group on one of its threads and pays for every invocation it starts, busy or
// not: small groups, whose invocations walk several points each, and enough of them to share among its threads.
layout(local_size_x = 32, local_size_y = 1, local_size_z = 1) in;
#else
layout(local_size_x = 128, local_size_y = 1, local_size_z = 1) in;
#endif

layout(std430) readonly buffer _SourceVertices { SourceVertex sourceVertices[]; };
layout(std430) writeonly buffer _DrawTriangles { DrawTriangle drawTriangles[]; };
layout(std430) buffer _DrawTriangles_Counter { uint drawTriangleCount; };
layout(std430) buffer _IndirectArgsBuffer { uint indirectArgs[]; };
// The visible cells of this frame as chunks (first point, point count), one work group each; with "_ChunkCount" 0
// the kernel walks every point by its invocation index instead.
layout(std430) readonly buffer _GrassChunks { uint grassChunks[]; };
uniform int _ChunkCount = 0;

uniform int _NumSourceVertices;
uniform int _PointsPerThread = 1;
uniform int _MaxBladesPerVertex;
uniform int _MaxSegmentsPerBlade;
uniform mat4 _LocalToWorld = mat4(1.0);
uniform float _Time;
uniform float _GrassHeight = 1.0;
uniform float _GrassWidth = 0.06;
uniform float _GrassRandomHeight = 0.25;
uniform float _WindSpeed = 10.0;
uniform float _WindStrength = 0.05;
uniform float _InteractorRadius = 0.3;
uniform float _InteractorStrength = 5.0;
uniform float _BladeRadius = 0.6;
uniform float _BladeForward = 0.38;
uniform float _BladeCurve = 2.0;
uniform float _MinFadeDist = 40.0;
uniform float _MaxFadeDist = 60.0;
uniform vec4 _CameraPositionWS = vec4(0.0);
// Far below the ground: until an interactor publishes its place, nothing is bent.
uniform vec4 _PositionMoving = vec4(0.0, -100000.0, 0.0, 0.0);

// Global detail of the grass: x is the detail distance in metres. Within it points grow their blades in full
// (fewer blades and segments towards it); beyond it a stable share (detail / distance)² of the points grows one
// widened triangle, so the screen holds about the same number of blades at every distance. y, when above 0, pulls
// the fall-off of blades and segments in to that share of the detail distance: a close camera on a software
// rasterizer keeps its points but grows fewer triangles from each.
uniform vec4 _GrassDetail = vec4(20.0, 1.0, 0.0, 0.0);
// Set per field: the detail distance shrinks by the root of how much denser than the reference the field is, so a
// dense field puts about as many blades on the screen as a sparse one.
uniform float _DetailScale = 1.0;

// Supplied by the device: the camera to cull against; "_FrameCullEnabled" is 0 without one, 1 for this
// frame's camera, 2 for the previous frame's.
uniform mat4 _FrameViewProjection = mat4(1.0);
uniform int _FrameCullEnabled = 0;

const uint MaxSegments = 8u;

// Most points one invocation walks ("_PointsPerThread" is clamped to it).
const uint MaxPointsPerThread = 16u;

// When the camera is the previous frame's ("_FrameCullEnabled" 2), a metre of slack keeps a turning camera
// from showing a bare strip at the screen edge.
const float StaleCameraMargin = 1.0;

uint Hash(uint x)
{
    x ^= x >> 16; x *= 0x7feb352du;
    x ^= x >> 15; x *= 0x846ca68bu;
    x ^= x >> 16;
    return x;
}

float Random01(inout uint state)
{
    state = Hash(state + 0x9e3779b9u);
    return float(state & 0xffffffu) / 16777215.0;
}

// A point's own seed: from where it stands, so a blade keeps its shape when other points are cut away.
uint PointSeed(vec3 rootOS)
{
    return Hash(floatBitsToUint(rootOS.x) ^ Hash(floatBitsToUint(rootOS.z) ^ Hash(floatBitsToUint(rootOS.y) + 0x632be5abu)));
}

// The culling camera's planes, normalised, set once per invocation by LoadCullPlanes.
vec4 cullPlanes[6];

void LoadCullPlanes()
{
    mat4 m = _FrameViewProjection;
    vec4 row0 = vec4(m[0][0], m[1][0], m[2][0], m[3][0]);
    vec4 row1 = vec4(m[0][1], m[1][1], m[2][1], m[3][1]);
    vec4 row2 = vec4(m[0][2], m[1][2], m[2][2], m[3][2]);
    vec4 row3 = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
    cullPlanes = vec4[6](row3 + row0, row3 - row0, row3 + row1, row3 - row1, row3 + row2, row3 - row2);
    for (int i = 0; i < 6; i++)
    {
        cullPlanes[i] /= max(length(cullPlanes[i].xyz), 1e-20);
    }
}

bool SphereInView(vec3 center, float radius)
{
    if (_FrameCullEnabled == 0)
    {
        return true;
    }

    for (int i = 0; i < 6; i++)
    {
        if (dot(cullPlanes[i].xyz, center) + cullPlanes[i].w < -radius)
        {
            return false;
        }
    }

    return true;
}

DrawVertex MakeVertex(vec3 p, vec3 n, float height, uint color, float fade)
{
    DrawVertex v;
    v.px = p.x; v.py = p.y; v.pz = p.z;
    v.nx = n.x; v.ny = n.y; v.nz = n.z;
    v.height = height;
    v.color = color;
    v.fade = fade;
    return v;
}

// What one point grows this frame: nothing (0 blades) when it is out of sight, faded out or thinned away.
struct BladePlan
{
    int blades;
    int segments;
    float widen;
    float fade;
};

// The share of the points a distance keeps: all within the detail distance, (detail / distance)² beyond it.
float KeptShare(float camDistance)
{
    float detail = max(_GrassDetail.x * _DetailScale, 1.0);
    return camDistance <= detail ? 1.0 : (detail * detail) / (camDistance * camDistance);
}

// The blades, segments, widening and fade of a point at a distance that is in sight and kept.
BladePlan PlanAt(float camDistance, int blades, int segments)
{
    // Blades go before segments: at a distance two straight blades read as grass, one curved one as a leaf.
    float detail = max(_GrassDetail.x * _DetailScale, 1.0);
    float falloff = detail * (_GrassDetail.y > 0.0 ? min(_GrassDetail.y, 1.0) : 1.0);
    float bladeDetail = 1.0 - smoothstep(0.05 * falloff, 0.7 * falloff, camDistance);
    float segmentDetail = 1.0 - smoothstep(0.05 * falloff, 0.5 * falloff, camDistance);
    BladePlan plan;
    plan.blades = clamp(1 + int(round(float(blades - 1) * bladeDetail)), 1, blades);
    plan.segments = clamp(1 + int(round(float(segments - 1) * segmentDetail)), 1, min(segments, int(MaxSegments)));
    // Thinned points stand in for the ones left out, and fewer blades cover the same ground: both wider.
    plan.widen = pow(float(blades) / float(plan.blades), 0.35) * (1.0 / sqrt(KeptShare(camDistance)));
    plan.fade = 1.0 - smoothstep(_MinFadeDist, _MaxFadeDist, camDistance);
    return plan;
}

BladePlan PlanPoint(uint id, int blades, int segments, vec3 interactor)
{
    BladePlan plan = BladePlan(0, 1, 1.0, 0.0);
    SourceVertex src = sourceVertices[id];
    vec3 rootOS = vec3(src.px, src.py, src.pz);
    vec3 root = (_LocalToWorld * vec4(rootOS, 1.0)).xyz;
    float tallest = (_GrassHeight + _GrassRandomHeight) * max(src.sizeY, 0.0);
    float camDistance = length(root - _CameraPositionWS.xyz);
    if (camDistance >= _MaxFadeDist || tallest <= 0.0)
    {
        return plan;
    }

    float keep = KeptShare(camDistance);
    uint seed = PointSeed(rootOS);
    if (float(seed & 0xffffu) / 65535.0 >= keep)
    {
        return plan;
    }

    // Thinned points stand in for the ones left out: wider by the root of the share kept.
    float widen = 1.0 / sqrt(keep);

    // How far a blade can reach sideways: its spread, its lean, the sway of the wind and, near the interactor, its
    // push (at most one blade height), and half its widest width (widened by thinning, and again for the blades left
    // out near the detail distance). The sphere is centred half a blade above the root.
    bool pushed = length(root - interactor) < _InteractorRadius + _BladeRadius;
    float side = _BladeRadius + tallest * (1.5 * _BladeForward + 5.7 * _WindStrength + (pushed ? 1.0 : 0.0));
    float halfWidth = 0.625 * _GrassWidth * max(src.sizeX, 0.0) * pow(float(blades), 0.35) * widen;
    float reach = length(vec2(side, 0.5 * tallest)) + halfWidth;
    float margin = _FrameCullEnabled == 2 ? StaleCameraMargin : 0.0;
    if (!SphereInView(root + vec3(0.0, 0.5 * tallest, 0.0), reach + margin))
    {
        return plan;
    }

    return PlanAt(camDistance, blades, segments);
}

// Writes the triangles of a point that PlanPoint found in sight and kept; its plan follows from its distance.
uint EmitBlades(uint id, int blades, int segments, uint first, uint room, vec3 interactor, float tipTaper)
{
    SourceVertex src = sourceVertices[id];
    vec3 rootOS = vec3(src.px, src.py, src.pz);
    vec3 root = (_LocalToWorld * vec4(rootOS, 1.0)).xyz;
    BladePlan plan = PlanAt(length(root - _CameraPositionWS.xyz), blades, segments);
    uint own = uint(plan.blades) * uint(2 * plan.segments - 1);
    uint granted = min(own, room);
    vec3 up = normalize(mat3(_LocalToWorld) * vec3(src.nx, src.ny, src.nz) + vec3(0.0, 1e-5, 0.0));
    vec2 size = vec2(src.sizeX, src.sizeY);
    vec3 helper = abs(up.x) < 0.9 ? vec3(1.0, 0.0, 0.0) : vec3(0.0, 0.0, 1.0);
    vec3 tangent = normalize(cross(helper, up));
    vec3 bitangent = cross(up, tangent);
    uint color = packUnorm4x8(vec4(src.r, src.g, src.b, 1.0));
    float curve = max(_BladeCurve, 0.0);
    uint pointSeed = PointSeed(rootOS);
    int segmentCount = plan.segments;
    float fade = plan.fade;
    uint written = 0u;

    for (int b = 0; b < plan.blades && written < granted; b++)
    {
        uint rng = Hash(pointSeed + uint(b) * 0x9e3779b9u);
        float angle = Random01(rng) * 6.2831853;
        float spread = sqrt(Random01(rng)) * _BladeRadius;
        float spreadAngle = Random01(rng) * 6.2831853;
        vec3 base = root + (tangent * cos(spreadAngle) + bitangent * sin(spreadAngle)) * (b == 0 ? 0.0 : spread);
        vec3 side = tangent * cos(angle) + bitangent * sin(angle);
        vec3 forward = cross(side, up);

        float height = max(0.02, (_GrassHeight + (Random01(rng) * 2.0 - 1.0) * _GrassRandomHeight) * size.y) * fade;
        float width = _GrassWidth * max(size.x, 0.0) * (0.75 + 0.5 * Random01(rng)) * plan.widen;
        float lean = _BladeForward * height * (0.5 + Random01(rng));

        float phase = _Time * _WindSpeed * 0.2 + dot(base.xz, vec2(0.37, 0.23));
        vec3 sway = vec3(sin(phase), 0.0, cos(phase * 0.83 + 1.3)) * (_WindStrength * height * 4.0);

        vec3 away = base - interactor;
        float gap = length(away);
        vec3 bend = vec3(0.0);
        if (gap < _InteractorRadius && _InteractorRadius > 0.0)
        {
            vec3 level = vec3(away.x, 0.0, away.z);
            vec3 dir = dot(level, level) > 1e-8 ? normalize(level) : forward;
            float push = min((1.0 - gap / _InteractorRadius) * _InteractorStrength, 1.0) * height;
            bend = dir * push - up * (0.5 * push);
        }

        // The rings of a blade are made as the loop reaches them, two at a time in plain variables: a software
        // rasterizer keeps a dynamically indexed array in memory and reads it back lane by lane.
        float curveExponent = max(curve, 1e-3);
        float lastTaper = segmentCount == 1 ? 0.0 : 1.0;

        // Lit almost as the ground it stands on, not as a thin card: the face normal (from the root to the middle of
        // the first ring above it) bent far towards up, so blades turned away from the sun do not read as dark specks.
        float t1 = 1.0 / float(segmentCount);
        vec3 centre1 = base + up * (height * t1) + forward * (lean * pow(t1, curveExponent)) + (sway + bend) * pow(t1, curveExponent);
        float halfWidth1 = 0.5 * width * mix(1.0, tipTaper, t1 * lastTaper);
        vec3 face = normalize(cross(side, ((centre1 - side * halfWidth1) + (centre1 + side * halfWidth1)) * 0.5 - base + up * 1e-4));
        if (dot(face, up) < 0.0)
        {
            face = -face;
        }

        vec3 normal = normalize(mix(face, up, 0.85));

        // A single triangle spans the whole blade: its base has the full width.
        float halfWidth0 = 0.5 * width;
        vec3 left0 = base - side * halfWidth0;
        vec3 right0 = base + side * halfWidth0;
        for (int s = 0; s < segmentCount && written < granted; s++)
        {
            float h0 = float(s) / float(segmentCount);
            float h1 = float(s + 1) / float(segmentCount);
            float bendT = pow(h1, curveExponent);
            vec3 centre = base + up * (height * h1) + forward * (lean * bendT) + (sway + bend) * bendT;
            DrawTriangle tri;
            if (s == segmentCount - 1)
            {
                tri.v[0] = MakeVertex(left0, normal, h0, color, fade);
                tri.v[1] = MakeVertex(right0, normal, h0, color, fade);
                tri.v[2] = MakeVertex(centre, normal, 1.0, color, fade);
                drawTriangles[first + written] = tri;
                written++;
                break;
            }

            float halfWidth = 0.5 * width * mix(1.0, tipTaper, h1);
            vec3 left1 = centre - side * halfWidth;
            vec3 right1 = centre + side * halfWidth;
            tri.v[0] = MakeVertex(left0, normal, h0, color, fade);
            tri.v[1] = MakeVertex(right0, normal, h0, color, fade);
            tri.v[2] = MakeVertex(left1, normal, h1, color, fade);
            drawTriangles[first + written] = tri;
            written++;
            if (written >= granted)
            {
                break;
            }

            tri.v[0] = MakeVertex(right0, normal, h0, color, fade);
            tri.v[1] = MakeVertex(right1, normal, h1, color, fade);
            tri.v[2] = MakeVertex(left1, normal, h1, color, fade);
            drawTriangles[first + written] = tri;
            written++;
            left0 = left1;
            right0 = right1;
        }
    }

    return own;
}

// Grows the blades of the points of one invocation: "_PointsPerThread" points from thread × that count on. A
// software rasterizer pays about as much for starting an invocation as for a point that grows nothing, so it
// walks several points per invocation; a GPU takes one.
// tipTaper: how much of the width is left at the last ring below the tip (family look).
void GrowBlades(uint thread, int blades, int segments, vec3 interactor, float tipTaper)
{
    uint perThread = uint(clamp(_PointsPerThread, 1, int(MaxPointsPerThread)));
    uint begin = thread * perThread;
    uint end = begin + perThread;
    if (_ChunkCount > 0)
    {
        uint chunk = gl_WorkGroupID.x;
        if (chunk >= uint(_ChunkCount))
        {
            return;
        }

        uint first = grassChunks[2u * chunk];
        begin = first + gl_LocalInvocationID.x * perThread;
        end = min(begin + perThread, first + grassChunks[2u * chunk + 1u]);
    }

    end = min(end, uint(max(_NumSourceVertices, 0)));
    if (begin >= end)
    {
        return;
    }

    LoadCullPlanes();

    // Plan every point first and reserve the room of all of them with one add on each counter: a software
    // rasterizer serialises adds on one word, so two per point cost more than the planning they save.
    // Which points grow anything is kept as a bit each: an array of plans indexed by the loop would live in memory
    // on a software rasterizer, and the plan of a point that grows follows from its distance again.
    uint growing = 0u;
    uint wanted = 0u;
    for (uint id = begin; id < end; id++)
    {
        BladePlan plan = PlanPoint(id, blades, segments, interactor);
        growing |= plan.blades > 0 ? 1u << (id - begin) : 0u;
        wanted += uint(plan.blades) * uint(2 * plan.segments - 1);
    }

    if (wanted == 0u)
    {
        return;
    }

    uint first = atomicAdd(drawTriangleCount, wanted);
    uint capacity = uint(drawTriangles.length());
    uint granted = first >= capacity ? 0u : min(wanted, capacity - first);
    if (granted == 0u)
    {
        return;
    }

    atomicAdd(indirectArgs[0], granted * 3u); // three vertices per appended triangle
    uint offset = 0u;
    // Only the points that grow are walked, lowest first: a software rasterizer writes a vector's triangles lane by
    // lane whether the lane has one or not, so the lanes of a vector should all be writing.
    while (growing != 0u && offset < granted)
    {
        uint id = begin + uint(findLSB(growing));
        growing &= growing - 1u;
        offset += EmitBlades(id, blades, segments, first + offset, granted - offset, interactor, tipTaper);
    }
}
