<?xml version="1.0" encoding="UTF-8"?>
<tileset version="1.8" tiledversion="1.8.2" name="field" tilewidth="32" tileheight="32" tilecount="2" columns="2">
 <tile id="0">
  <properties>
   <property name="name" value="ground"/>
  </properties>
 </tile>
 <tile id="1">
  <properties>
   <property name="shape" value="Slope45Right"/>
  </properties>
 </tile>
</tileset>
