#!/usr/bin/env bash
# Renders the level songs as the song cache's child does (rokabi --render-audio), with its peak memory and
# time, checks their loudness with ffmpeg's EBU R128 meter, draws spectrograms, and prints the mix figures
# of tools/AudioReport. Usage: tools/audio-report.sh [OUTPUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-$(mktemp -d)}
mkdir -p "$out"
dotnet build src/Rokabi.Desktop -c Release -v q -nologo >/dev/null
dotnet build tools/AudioReport -c Release -v q -nologo >/dev/null
bin="$(dotnet msbuild src/Rokabi.Desktop -p:Configuration=Release -getProperty:TargetDir)rokabi"

echo "render child (--render-audio): peak memory and time"
for clip in HUONGDAN PRAV PRAV_Vocal Level3_Music Level3_MusicVocal_1 MenuMusic StarSound StarAudio audio_Diem \
    Sorvanta_Vocal_L Sorvanta_Vocal_D Sorvanta_Vocal_U Sorvanta_Vocal_R; do
    /usr/bin/time -v "$bin" --render-audio "$clip" "$out/$clip.wav" >/dev/null 2>"$out/$clip.time"
    rss=$(awk -F': ' '/Maximum resident/ { printf "%.0f", $2 / 1024 }' "$out/$clip.time")
    wall=$(awk -F': ' '/Elapsed \(wall/ { print $2 }' "$out/$clip.time")
    echo "  $clip: peak ${rss} MB, ${wall}"
    sox "$out/$clip.wav" -n spectrogram -o "$out/$clip.png" 2>/dev/null || true
done

echo "EBU R128 (ffmpeg) of the full mixes, music with its vocal as a player who hits every note hears it"
r128() { ffmpeg -hide_banner -nostats -i "$1" -af ebur128 -f null - 2>&1 | awk '/Integrated loudness/ { getline; i = $2 } /Loudness range/ { getline; r = $2 } END { printf "%s LUFS, range %s LU", i, r }'; }
sox -m -v 1 "$out/PRAV.wav" -v 1 "$out/PRAV_Vocal.wav" "$out/PRAV_full.wav"
sox -m -v 1 "$out/Level3_Music.wav" -v 1 "$out/Level3_MusicVocal_1.wav" "$out/Level3_full.wav"
for f in HUONGDAN PRAV_full Level3_full PRAV Level3_Music; do echo "  $f: $(r128 "$out/$f.wav")"; done

echo "mix figures (stems before the limiter)"
dotnet tools/AudioReport/bin/Release/net10.0/AudioReport.dll
echo "files in $out"
