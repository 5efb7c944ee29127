#!/usr/bin/env bash
# Makes the README's pictures from the app's own screenshots: docs/cast.png (the 27 characters
# at rest, each on its stage), docs/styles.png (a character of each dance style in its four
# moves), docs/dance.png (Girlfriend through a few notes) and docs/big-moment.png (GarDead's
# special pose at 1:44 of Skyline Showdown), and the window at three sizes, each with the test
# screen and the list: docs/window-tall.png (540 x 960, one column), docs/window-square.png
# (1000 x 1000, one column, three cards to a line) and docs/window-wide.png (1920 x 1080, the stage
# beside the screens). Needs xvfb-run; takes about three minutes, most of it waiting for that
# moment of the song. "make-pictures.sh windows" makes the window's pictures alone.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Posebox.sln -c Release -v quiet -nologo > /dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
app=app/bin/Release/net10.0/posebox.dll
montage=bench/bin/Release/net10.0/Bench.dll

# Every character unlocked, so "next" walks the whole cast, unless a list of the locked follows
# the script and the window's size (540 x 960 unless given).
run() {
    local size=${2:-540x960} locked=" ${3:-} " first=1
    rm -rf "$work/data" && mkdir -p "$work/data"
    printf '{' > "$work/data/prefs.json"
    for i in $(seq 0 26); do
        case "$locked" in *" $i "*) continue ;; esac
        [ "$first" = 1 ] || printf ',' >> "$work/data/prefs.json"
        first=0
        printf '"%d":1' "$i" >> "$work/data/prefs.json"
    done
    printf '}' >> "$work/data/prefs.json"
    # The pack made on the first run serves the next ones.
    [ -d "$work/content" ] && cp -r "$work/content" "$work/data/content"
    timeout 300 xvfb-run -a -s "-screen 0 ${size%x*}x${size#*x}x24 -noreset" dotnet "$app" --data "$work/data" --script "$1" --size "$size" > /dev/null
    [ -d "$work/content" ] || cp -r "$work/data/content" "$work/content"
}

# The window at three sizes: the test screen while the first song plays, then the list, with a
# few characters still locked as after the first unlocks. Each picture is half the window's size.
windows() {
    for size in 540x960 1000x1000 1920x1080; do
        cat > "$work/window.txt" <<SCRIPT
wait-for btnPlayMusic
wait 1
click btnPlayMusic
wait 2.2
screenshot $work/window-$size-0.png
click btnSelectChar
wait 1.5
screenshot $work/window-$size-1.png
quit
SCRIPT
        run "$work/window.txt" "$size" "3 4 6 7 10"
    done
    xvfb-run -a dotnet "$montage" montage --out docs/window-tall.png --columns 2 --crop 0,0,540,960 --tile 270x480 --reduce "$work"/window-540x960-*.png
    xvfb-run -a dotnet "$montage" montage --out docs/window-square.png --columns 2 --crop 0,0,1000,1000 --tile 500x500 --reduce "$work"/window-1000x1000-*.png
    xvfb-run -a dotnet "$montage" montage --out docs/window-wide.png --columns 1 --crop 0,0,1920,1080 --tile 960x540 --reduce "$work"/window-1920x1080-*.png
}

# The stage puts the pair of figures in its middle: in a 540 x 960 window the character stands
# from x = 180 to 453 and its feet at y = 640, the partner left of it from x = 87.
if [ "${1:-}" = windows ]; then
    windows
    ls -l docs/window-*.png
    exit
fi

windows

{
    echo "wait-for btnPlayMusic"
    echo "wait 1.5"
    for i in $(seq -w 0 26); do echo "screenshot $work/cast-$i.png"; echo "click btnNext"; echo "wait 0.6"; done
    echo "quit"
} > "$work/cast.txt"
run "$work/cast.txt"
names=Girlfriend,Dad,Mom,Parent,Spooky,Pico,Senpai,Monster,Agoti,Bob,Garcello,GarDead,Hex,HexVirus,Matt,Sky,SkyMad,Tabi,TabiMad,Tricky,Whitty,WhittyCrazy,Zardy,Fuckboy,Ruv,Sarvente,Smokin
xvfb-run -a dotnet "$montage" montage --out docs/cast.png --columns 9 --crop 184,330,250,333 --tile 105x140 --labels "$names" --reduce "$work"/cast-*.png

# One character of each dance style, in its four moves from the test screen's keys: Girlfriend
# (bouncy), Dad (swagger), Pico (smooth), Monster (heavy), Agoti (robotic), Bob (wild) and Tabi
# (floaty).
{
    echo "wait-for btnPlayMusic"
    echo "wait 1.5"
    at=0
    for who in 0 1 5 7 8 9 17; do
        for _ in $(seq $((who - at))); do echo "click btnNext"; done
        echo "wait 0.8"
        at=$who
        for key in Left Down Up Right; do
            echo "key down $key"
            echo "wait 0.16"
            echo "screenshot $work/style-$who-$key.png"
            echo "key up $key"
            echo "wait 0.5"
        done
    done
    echo "quit"
} > "$work/styles.txt"
run "$work/styles.txt"
shots=()
labels=()
for who in 0 1 5 7 8 9 17; do
    for key in Left Down Up Right; do shots+=("$work/style-$who-$key.png"); done
done
for style in bouncy swagger smooth heavy robotic wild floaty; do
    for key in left down up right; do labels+=("$style $key"); done
done
xvfb-run -a dotnet "$montage" montage --out docs/styles.png --columns 8 --crop 152,310,310,353 --tile 120x137 --labels "$(IFS=,; echo "${labels[*]}")" --reduce "${shots[@]}"

# Girlfriend while her song plays, in its second four bars (7.5 s at 128 bpm), whose notes are the
# partner's, so hers are the keyboard's alone: the four directions, the first caught in its
# wind-up and its strike.
cat > "$work/dance.txt" <<SCRIPT
wait-for btnPlayMusic
wait 0.8
click btnPlayMusic
wait 8.6
screenshot $work/dance-0.png
key down Left
wait 0.02
screenshot $work/dance-1.png
wait 0.05
screenshot $work/dance-2.png
key up Left
wait 0.45
key down Down
wait 0.12
screenshot $work/dance-3.png
key up Down
wait 0.45
key down Up
wait 0.12
screenshot $work/dance-4.png
key up Up
wait 0.45
key down Right
wait 0.12
screenshot $work/dance-5.png
wait 0.3
screenshot $work/dance-6.png
key up Right
wait 0.8
screenshot $work/dance-7.png
quit
SCRIPT
run "$work/dance.txt"
xvfb-run -a dotnet "$montage" montage --out docs/dance.png --columns 8 --crop 122,300,320,360 --tile 160x180 --labels "rest,wind-up,strike: left,down,up,right,a beat on,rest again" --reduce "$work"/dance-*.png

# GarDead's song to its special moment at 104.5 s.
{
    echo "wait-for btnPlayMusic"
    for i in $(seq 11); do echo "click btnNext"; done
    echo "wait 0.8"
    echo "click btnPlayMusic"
    echo "wait 104.1"
    for i in 0 1 2 3 4 5; do echo "screenshot $work/moment-$i.png"; echo "wait 0.1"; done
    echo "quit"
} > "$work/moment.txt"
run "$work/moment.txt"
xvfb-run -a dotnet "$montage" montage --out docs/big-moment.png --columns 6 --crop 72,200,420,460 --tile 175x192 --reduce "$work"/moment-*.png
ls -l docs/*.png
