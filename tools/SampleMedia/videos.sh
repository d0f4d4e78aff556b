#!/usr/bin/env bash
# Makes the sample videos and their cover pictures under assets/Samples/Videos with ffmpeg:
# short H.264 clips with AAC sound in landscape (16:9) and portrait (9:16) shape, and a clip of a
# moving subject over pure green for chroma keying. Every output is replaced atomically, so an
# interrupted run leaves the previous files in place. Safe to run again.
set -euo pipefail
cd "$(dirname "$0")/../.."
. tools/SampleMedia/progress.sh

out=assets/Samples/Videos
mkdir -p "$out"
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
seconds=4
fps=30

# A titled clip: moving colour gradients, a bouncing ball, the title and a running clock.
titled() { # width height title tone-hz
  local w=$1 h=$2 title=$3 hz=$4 m=$(( $1 < $2 ? $1 : $2 )) r
  r=$((m / 8))
  printf '%s' "gradients=s=${w}x${h}:r=${fps}:d=${seconds}:speed=0.02:c0=0x1d3557:c1=0x457b9d:c2=0xe63946:c3=0xf1faee:n=4:seed=7[bg];"
  printf '%s' "color=c=white:s=$((2*r))x$((2*r)):r=${fps}:d=${seconds},format=rgba,"
  printf '%s' "geq=r=255:g=214:b=10:a='if(lte(hypot(X-${r},Y-${r}),${r}),255,0)'[ball];"
  printf '%s' "[bg][ball]overlay=x='(W-w)*(0.5+0.45*sin(2*PI*t/${seconds}))':y='(H-h)*abs(cos(PI*t*1.5))':shortest=1,"
  printf '%s' "drawtext=fontfile=${font}:text='${title}':fontcolor=white:fontsize=$((m/7)):borderw=3:x=(w-tw)/2:y=h/12,"
  printf '%s' "drawtext=fontfile=${font}:text='%{pts\\:hms}':fontcolor=white:fontsize=$((m/14)):borderw=2:x=(w-tw)/2:y=h-th-h/12,"
  printf '%s' "format=yuv420p[v];"
  printf '%s' "sine=f=${hz}:sample_rate=44100:d=${seconds},volume=0.3[a]"
}

# A subject over pure green: an orange figure (body and head) walking across, with a blue
# hoop turning beside it; its edges are hard, so the key has a clean line to cut.
greenscreen() { # width height tone-hz
  local w=$1 h=$2 hz=$3
  printf '%s' "color=c=0x00FF00:s=${w}x${h}:r=${fps}:d=${seconds}[bg];"
  printf '%s' "color=c=black:s=160x260:r=${fps}:d=${seconds},format=rgba,"
  printf '%s' "geq=r='if(lt(Y,100),240,220)':g='if(lt(Y,100),170,90)':b='if(lt(Y,100),120,40)':"
  printf '%s' "a='if(lte(hypot(X-80,Y-50),48),255,if(between(Y,104,260)*lte(abs(X-80),60-(Y-104)/8),255,0))'[fig];"
  printf '%s' "color=c=black:s=120x120:r=${fps}:d=${seconds},format=rgba,"
  printf '%s' "geq=r=30:g=60:b=230:a='if(between(hypot(X-60,Y-60),40,58),255,0)'[hoop];"
  printf '%s' "[bg][fig]overlay=x='-160+(W+160)*t/${seconds}':y='H-h-20-12*abs(sin(4*PI*t))':shortest=1[s1];"
  printf '%s' "[s1][hoop]overlay=x='W/2-60+W/3*cos(2*PI*t/${seconds})':y='H/4-60+H/8*sin(2*PI*t/${seconds})':shortest=1,"
  printf '%s' "format=yuv420p[v];"
  printf '%s' "sine=f=${hz}:sample_rate=44100:d=${seconds},volume=0.3[a]"
}

encode() { # name filtergraph
  local name=$1 graph=$2 tmp
  tmp=$(mktemp -d "$out/.tmp.XXXXXX")
  trap 'rm -rf "$tmp"' RETURN
  ffmpeg -hide_banner -loglevel error -y -filter_complex "$graph" -map '[v]' -map '[a]' \
    -c:v libx264 -preset slow -crf 30 -profile:v main -g $fps -movflags +faststart \
    -c:a aac -b:a 48k -ac 1 "$tmp/$name.mp4"
  ffmpeg -hide_banner -loglevel error -y -ss 1 -i "$tmp/$name.mp4" -frames:v 1 -q:v 4 "$tmp/$name.jpg"
  mv -f "$tmp/$name.mp4" "$out/$name.mp4"
  mv -f "$tmp/$name.jpg" "$out/$name.jpg"
  echo "videos: $out/$name.mp4 ($(stat -c %s "$out/$name.mp4") bytes) and $name.jpg"
}

progress_start 3
encode landscape "$(titled 640 360 Landscape 440)"; progress_step videos
encode portrait "$(titled 360 640 Portrait 523)"; progress_step videos
encode greenscreen "$(greenscreen 640 360 330)"; progress_step videos
