#!/bin/sh
# One screenshot per mission level in the window, a few seconds in, showing the level's objective line and the
# minimap; level one is played as a replay whose opening is skipped with its Skip button.
#
#   dotnet build src/Dalga.Desktop && sh docs/scripts/objective-shots.sh OUT_DIR
#
# Without a display, run it under Xvfb: xvfb-run -a -s "-screen 0 1280x720x24" sh docs/scripts/objective-shots.sh OUT_DIR
# Each level runs in a data folder of its own under OUT_DIR/data, so nothing touches the player's saves.
set -eu
out=${1:?"usage: objective-shots.sh OUT_DIR"}
game=${DALGA_DLL:-src/Dalga.Desktop/bin/Debug/net10.0/Dalga.Desktop.dll}
mkdir -p "$out/data"
for level in $(seq 1 21); do
    name=$(printf 'level%02d' "$level")
    script="$out/data/$name.txt"
    {
        echo "# $name: the objective line a few seconds into the level"
        if [ "$level" -eq 1 ]; then echo "wait 2"; echo "click /Canvas/OpeningSkipper/OpeningSkip"; fi
        echo "autopilot level"
        echo "wait 6"
        echo "expect /Canvas/NormalCanvas active true"
        echo "screenshot $out/$name.png"
    } > "$script"
    # Level one's Skip is offered on a replay: the level has been finished once before.
    unlocked=$level
    [ "$level" -eq 1 ] && unlocked=2
    dotnet "$game" --scene Game --set LevelButton="$level" --set Level="$unlocked" \
        --data-dir "$out/data/$name" --script "$script" > "$out/data/$name.log" 2>&1
    echo "$out/$name.png"
done
