// Buffer layouts shared by the grass kernels and the grass materials. Members are plain floats so std430
// packs them without gaps: a source vertex is 44 bytes, a draw vertex 36, a triangle 108.

struct SourceVertex
{
    float px, py, pz;   // position in the field object's space
    float nx, ny, nz;   // surface normal
    float sizeX, sizeY; // width and height multipliers
    float r, g, b;      // point colour
};

struct DrawVertex
{
    float px, py, pz;   // world position
    float nx, ny, nz;   // world normal of the blade face
    float height;       // 0 at the root, 1 at the tip
    uint color;         // point colour, packUnorm4x8
    float fade;         // 1 near the camera, 0 at the far fade distance
};

struct DrawTriangle
{
    DrawVertex v[3];
};
