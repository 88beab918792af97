#version 330

in vec3 worldPos;
in vec2 uv;
in float strength;
out vec4 finalColor;

void main()
{
    float across = abs(uv.x);
    // Bright rims where the wake's arms spread, churned water in the middle near the stern.
    float rim = smoothstep(0.5, 0.85, across) * (1.0 - smoothstep(0.88, 1.0, across));
    float churn = (1.0 - smoothstep(0.0, 0.6, across)) * (1.0 - smoothstep(0.0, 0.7, uv.y));
    float streaks = 0.65 + 0.35 * sin(worldPos.x * 2.1 + worldPos.z * 1.7) * sin(worldPos.z * 2.9 - worldPos.x * 1.3);
    float a = max(rim * 0.85, churn) * streaks * strength;
    finalColor = vec4(0.95, 0.98, 1.0, a);
}
