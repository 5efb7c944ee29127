#!/usr/bin/env bash
# Makes the README's pictures from the app's own screenshots: docs/cast.png (the 27 characters
# at rest, each on its stage), docs/styles.png (a character of each dance style in its four
# moves), docs/dance.png (Girlfriend through a few notes) and docs/big-moment.png (GarDead's
# special pose at 1:44 of Skyline Showdown). Needs xvfb-run; takes about three minutes, most of
# it waiting for that moment of the song.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Posebox.sln -c Release -v quiet -nologo > /dev/null
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
app=app/bin/Release/net10.0/posebox.dll
montage=bench/bin/Release/net10.0/Bench.dll

# Every character unlocked, so "next" walks the whole cast.
run() {
    rm -rf "$work/data" && mkdir -p "$work/data"
    printf '{' > "$work/data/prefs.json"
    for i in $(seq 0 26); do printf '"%d":1%s' "$i" "$([ "$i" -lt 26 ] && echo ,)" >> "$work/data/prefs.json"; done
    printf '}' >> "$work/data/prefs.json"
    timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" dotnet "$app" --data "$work/data" --script "$1" --size 540x960 > /dev/null
}

{
    echo "wait-for btnPlayMusic"
    echo "wait 1.5"
    for i in $(seq -w 0 26); do echo "screenshot $work/cast-$i.png"; echo "click btnNext"; echo "wait 0.6"; done
    echo "quit"
} > "$work/cast.txt"
run "$work/cast.txt"
names=Girlfriend,Dad,Mom,Parent,Spooky,Pico,Senpai,Monster,Agoti,Bob,Garcello,GarDead,Hex,HexVirus,Matt,Sky,SkyMad,Tabi,TabiMad,Tricky,Whitty,WhittyCrazy,Zardy,Fuckboy,Ruv,Sarvente,Smokin
xvfb-run -a dotnet "$montage" montage --out docs/cast.png --columns 9 --crop 232,330,250,333 --tile 105x140 --labels "$names" --reduce "$work"/cast-*.png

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
xvfb-run -a dotnet "$montage" montage --out docs/styles.png --columns 8 --crop 200,310,310,353 --tile 120x137 --labels "$(IFS=,; echo "${labels[*]}")" --reduce "${shots[@]}"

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
xvfb-run -a dotnet "$montage" montage --out docs/dance.png --columns 8 --crop 170,300,320,360 --tile 160x180 --labels "rest,wind-up,strike: left,down,up,right,a beat on,rest again" --reduce "$work"/dance-*.png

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
xvfb-run -a dotnet "$montage" montage --out docs/big-moment.png --columns 6 --crop 120,200,420,460 --tile 175x192 --reduce "$work"/moment-*.png
ls -l docs/*.png
