#!/usr/bin/env bash
# Makes the development host's sample pictures and avatars under assets/Samples/Pictures with
# ffmpeg, and, once the sample windmill model exists, the model archive
# assets/Samples/Models/windmill.zip holding it. Every output is replaced atomically, so an
# interrupted run leaves the previous files in place. Safe to run again.
set -euo pipefail
cd "$(dirname "$0")/../.."
. tools/SampleMedia/progress.sh

out=assets/Samples/Pictures
mkdir -p "$out"
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf

# One frame of a filter graph, titled, written as a small JPEG.
picture() { # name width height source title
  local name=$1 w=$2 h=$3 source=$4 title=$5 tmp="$out/.$1.tmp.jpg" m=$(( $2 < $3 ? $2 : $3 ))
  ffmpeg -v error -y -f lavfi -i "${source}" -frames:v 1 -update 1 \
    -vf "scale=${w}:${h},drawtext=fontfile=${font}:text='${title}':fontcolor=white:fontsize=$((m / 9)):borderw=3:x=(w-tw)/2:y=h-th-h/10" \
    -q:v 5 "$tmp"
  mv -f "$tmp" "$out/$name.jpg"
}

# A round-looking avatar: a coloured disc with the person's initial on a pale ground.
avatar() { # name colour initial
  local name=$1 colour=$2 initial=$3 tmp="$out/.$1.tmp.jpg"
  ffmpeg -v error -y -f lavfi -i "color=c=0xf1faee:s=128x128" -frames:v 1 -update 1 \
    -vf "geq=r='if(lte(hypot(X-64,Y-64),60),${colour:0:3},241)':g='if(lte(hypot(X-64,Y-64),60),${colour:3:3},250)':b='if(lte(hypot(X-64,Y-64),60),${colour:6:3},238)',drawtext=fontfile=${font}:text='${initial}':fontcolor=white:fontsize=64:x=(w-tw)/2:y=(h-th)/2" \
    -q:v 4 "$tmp"
  mv -f "$tmp" "$out/$name.jpg"
}

progress_start 6
picture garden 640 480 "mandelbrot=s=640x480:start_scale=2.5:end_scale=2.5" "Garden"; progress_step pictures
picture harbour 640 360 "gradients=s=640x360:c0=0x1d3557:c1=0x457b9d:c2=0xa8dadc:n=3:seed=3" "Harbour"; progress_step pictures
picture poster 360 640 "gradients=s=360x640:c0=0xe63946:c1=0xf4a261:c2=0x2a9d8f:n=3:seed=11:type=radial" "Poster"; progress_step pictures
avatar avatar-lin 230057080 L; progress_step pictures
avatar avatar-mei 029158143 M; progress_step pictures
avatar avatar-sam 042157209 S; progress_step pictures

glb=assets/Samples/Models/windmill.glb
if [ -f "$glb" ]; then
  tmp=assets/Samples/Models/.windmill.tmp.zip
  rm -f "$tmp"
  (cd assets/Samples/Models && zip -q -X -j "$(basename "$tmp")" windmill.glb)
  mv -f "$tmp" assets/Samples/Models/windmill.zip
else
  echo "pictures.sh: $glb is not there yet; windmill.zip left as it is" >&2
fi
